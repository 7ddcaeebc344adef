namespace Velumbra.Tests.Support;

/// <summary>Files of the repository the tests were built from, for tests that hold a document against the code.</summary>
internal static class Repository
{
    public static string ReadText(params string[] path)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Velumbra.slnx")))
            root = root.Parent;
        return File.ReadAllText(Path.Combine([root?.FullName ?? throw new DirectoryNotFoundException("no Velumbra.slnx above " + AppContext.BaseDirectory), .. path])).ReplaceLineEndings("\n");
    }
}
