/*
 * Tests a log that writes each line both to a console writer and to velumbra.log in a given
 * folder. Ordinary lines go to the output writer and errors to the error writer, while the file
 * receives both in call order. Tests dispose the log before reading the file, so that everything
 * has been written and the file is closed.
 */
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public sealed class FileLogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _errors = new();

    /// <summary>
    /// Not created here, so the log has to make it.
    /// </summary>
    private string Folder => Path.Combine(_temp.Path, "datos");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Plain_lines_go_to_output_errors_to_error_and_both_to_the_file_in_order()
    {
        using (var log = new FileLog(Folder, _output, _errors))
        {
            log.Line("hay internet");
            log.Error("error en la descarga del JSON");
            log.Line("Película «ñandú» ¿sí?");
        }

        Assert.Equal("hay internet\nPelícula «ñandú» ¿sí?\n", _output.ToString());
        Assert.Equal("error en la descarga del JSON\n", _errors.ToString());
        var bytes = File.ReadAllBytes(Path.Combine(Folder, "velumbra.log"));
        // Compared as bytes, which also fixes UTF-8 without a byte order mark and "\n" line ends
        // on any platform.
        Assert.Equal("hay internet\nerror en la descarga del JSON\nPelícula «ñandú» ¿sí?\n"u8.ToArray(), bytes);
    }

    [Fact]
    public void A_later_run_appends_to_the_same_file()
    {
        using (var first = new FileLog(Folder, _output, _errors))
        {
            first.Line("uno");
        }

        // Same folder as the first run, so opening the log must not truncate what is there.
        using (var second = new FileLog(Folder, _output, _errors))
        {
            second.Line("dos");
        }

        Assert.Equal(["uno", "dos"], File.ReadAllLines(Path.Combine(Folder, "velumbra.log")));
    }

    [Fact]
    public void Lines_from_many_threads_are_never_interleaved()
    {
        var line = new string('x', 300);
        // StringWriter is not thread-safe, so both are wrapped for the parallel calls.
        using (var log = new FileLog(Folder, TextWriter.Synchronized(_output), TextWriter.Synchronized(_errors)))
        {
            Parallel.For(0, 2000, i =>
            {
                if (i % 2 == 0)
                {
                    log.Line(line);
                }
                else
                {
                    log.Error(line);
                }
            });
        }

        var written = File.ReadAllLines(Path.Combine(Folder, "velumbra.log"));
        Assert.Equal(2000, written.Length);
        // A torn or merged line would differ from the 300 characters, and the count above catches
        // lost ones.
        Assert.All(written, w => Assert.Equal(line, w));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_leaves_the_console_working()
    {
        var blocker = _temp.File("no-es-carpeta");
        File.WriteAllText(blocker, "");

        // A file stands where the folder should be. The constructor must not throw; it reports the
        // path on the error writer and logging goes on without the file.
        using var log = new FileLog(blocker, _output, _errors);
        log.Line("sigue");

        Assert.Equal("sigue\n", _output.ToString());
        Assert.Contains(blocker, _errors.ToString(), StringComparison.Ordinal);
    }
}
