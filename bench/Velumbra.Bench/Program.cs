using Velumbra.Bench;

switch (args.FirstOrDefault())
{
    case "engine-frame":
        EngineFrameBench.Run();
        return 0;
    case "scroll-frame":
        return ScrollFrameBench.Run();
    default:
        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/Velumbra.Bench -- engine-frame | scroll-frame");
        return 2;
}
