using Velumbra.Bench;

switch (args.FirstOrDefault())
{
    case "engine-frame":
        EngineFrameBench.Run();
        return 0;
    default:
        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/Velumbra.Bench -- engine-frame");
        return 2;
}
