namespace Velumbra.Service.Bench;

/// <summary>Where a bench writes its figures: bench/results/ of the checkout it was built from.</summary>
internal static class BenchResults
{
    public static string File(string name)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !System.IO.File.Exists(Path.Combine(folder.FullName, "Velumbra.slnx")))
            folder = folder.Parent;
        return Path.Combine(folder?.FullName ?? Directory.GetCurrentDirectory(), "bench", "results", name);
    }
}
