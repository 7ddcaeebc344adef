using System.Globalization;
using Velumbra.Bench;

switch (args.FirstOrDefault())
{
    case "engine-frame":
        EngineFrameBench.Run();
        return 0;
    case "catalogue":
        CatalogueBench.Run([10, 100, 1000], runs: args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
        return 0;
    case "catalogue-serve":
        await CatalogueBench.Serve(int.Parse(args[1], CultureInfo.InvariantCulture));
        return 0;
    case "catalogue-app":
        CatalogueBench.OpenMain(new Uri(args[1]));
        return 0;
    default:
        Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/Velumbra.Bench -- engine-frame | catalogue [runs]");
        return 2;
}
