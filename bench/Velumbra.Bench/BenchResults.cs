using System.Globalization;
using System.Text;

namespace Velumbra.Bench;

/// <summary>
/// What a bench prints also goes to bench/results/NAME.txt under a line naming the command, the cores and the day,
/// unless the bench wrote that file itself during the run: the figures live there, beside the code that made them,
/// and the docs that give the reasons point to them, so a run leaves no doc behind.
/// </summary>
public sealed class BenchResults : IDisposable
{
    private readonly TextWriter _console = Console.Out;
    private readonly StringWriter _printed = new(CultureInfo.InvariantCulture);
    private readonly string _path;
    private readonly string _command;
    private readonly DateTime _started = DateTime.UtcNow;

    private BenchResults(string name, string command)
    {
        _path = Path.Combine(RepositoryRoot(), "bench", "results", name + ".txt");
        _command = command;
        Console.SetOut(new Tee(_console, _printed));
    }

    /// <summary>
    /// Starts keeping what the bench prints, run with <paramref name="args"/> through <paramref name="project"/>: its
    /// file is named by <paramref name="prefix"/> and the words of the command line, not its numbers or options
    /// ("catalogue-window"), or by <paramref name="name"/> when given.
    /// </summary>
    public static BenchResults Keep(string project, string[] args, string? prefix = null, string? name = null)
    {
        var command = $"dotnet run -c Release --project {project} -- {string.Join(' ', args)}".TrimEnd('-', ' ');
        if (name != null)
            return new(name, command);
        // Paths given to an option (an executable to compare) name no file.
        var words = args.Where(a => !a.StartsWith('-') && !a.Contains('/') && !a.All(c => char.IsAsciiDigit(c) || c is '.' or 'x'));
        if (prefix != null)
            words = words.Prepend(prefix);
        return new(string.Join('-', words), command);
    }

    /// <summary>The folder holding Velumbra.slnx, above the bench's binaries.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velumbra.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("The bench runs from inside the repository's folders; its root was not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Console.Out.Flush();
        Console.SetOut(_console);
        if (File.Exists(_path) && File.GetLastWriteTimeUtc(_path) >= _started)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, $"# {_command}; {Environment.ProcessorCount} cores; {_started:yyyy-MM-dd}\n{_printed}");
    }

    private sealed class Tee(TextWriter first, TextWriter second) : TextWriter
    {
        public override Encoding Encoding => first.Encoding;

        public override void Write(char value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void Write(string? value)
        {
            first.Write(value);
            second.Write(value);
        }

        public override void Flush() => first.Flush();
    }
}
