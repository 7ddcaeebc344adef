using System.Reflection;
using Velumbra.Bench;

// Runs one bench by name; each bench is a class of its own implementing IBench, found here by reflection.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IBench).IsAssignableFrom(t))
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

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

return bench.Run(args[1..]);
