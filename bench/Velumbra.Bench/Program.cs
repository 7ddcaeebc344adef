using Velumbra.Bench;

// Runs one bench by name. A bench is a class of its own: an IBench, or a static class named "SomethingBench" with a
// static Run() (its name on the command line is "something" in kebab case).
var benches = BenchCatalog.Find();

if (args.Length == 0 || args[0] is "list" or "--help" or "-h")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Velumbra.Bench -- NAME [options]");
    foreach (var b in benches)
        Console.WriteLine($"  {b.Name,-16} {b.Description}");
    return args.Length == 0 ? 2 : 0;
}

var bench = benches.FirstOrDefault(b => b.Name == args[0]);
if (bench is null)
{
    Console.Error.WriteLine($"No bench is named '{args[0]}'. Run with 'list' to see them: {string.Join(", ", benches.Select(b => b.Name))}.");
    return 2;
}

using (BenchResults.Keep("bench/Velumbra.Bench", args, name: bench.ResultsName(args[1..])))
    return bench.Run(args[1..]);
