/*
 * Builds the list of runnable benches by reflection, so a new one needs no registration. Find
 * instantiates IBench classes directly and wraps static classes in StaticBench, which gives both
 * kinds the same interface.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Velumbra.Bench;

/// <summary>Finds the benches of this assembly: IBench classes, and static "…Bench" classes with a static Run.</summary>
internal static partial class BenchCatalog
{
    public static List<IBench> Find()
    {
        var found = new List<IBench>();
        foreach (var t in typeof(BenchCatalog).Assembly.GetTypes())
        {
            // Requires a public parameterless constructor, which also keeps StaticBench itself out
            // of the list. Static classes are recognised below as both abstract and sealed.
            if (t is { IsClass: true, IsAbstract: false } && typeof(IBench).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                found.Add((IBench)Activator.CreateInstance(t)!);
            else if (t is { IsAbstract: true, IsSealed: true } && t.Name.EndsWith("Bench", StringComparison.Ordinal) && RunOf(t) is { } run)
                found.Add(new StaticBench(KebabName(t.Name[..^"Bench".Length]), run));
        }

        return [.. found.OrderBy(b => b.Name, StringComparer.Ordinal)];
    }

    /// <summary>
    /// Prefers the overload that takes arguments; null means the class is not a bench.
    /// </summary>
    private static MethodInfo? RunOf(Type t) =>
        t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])
        ?? t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);

    /// <summary>
    /// "EngineFrame" becomes "engine-frame". Each capital after the first character gets a dash, so
    /// "UIDraw" becomes "u-i-draw".
    /// </summary>
    private static string KebabName(string pascal) => WordStart().Replace(pascal, "-$1").ToLowerInvariant();

    [GeneratedRegex("(?<!^)([A-Z])")]
    private static partial Regex WordStart();

    private sealed class StaticBench(string name, MethodInfo run) : IBench
    {
        public string Name => name;

        public string Description => $"{run.DeclaringType!.Name}.Run";

        public int Run(string[] args)
        {
            // The outer brackets pass the string array as one argument instead of spreading its
            // elements.
            var result = run.Invoke(null, run.GetParameters().Length == 1 ? [args] : []);
            // A Run that returns no int, such as a void one, counts as success.
            return result is int code ? code : 0;
        }
    }
}
