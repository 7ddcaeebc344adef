using System.Text;
using Velumbra.Shared;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// The desktop log: plain lines to standard output, error lines to standard error, and both, in order, to
/// <c>velumbra.log</c> in the data folder. Lines are written exactly as given. Safe to use from any thread.
/// If the file cannot be opened the log goes on to the console only and says so once on standard error.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "velumbra.log";

    private readonly Lock _gate = new();
    private readonly TextWriter _output;
    private readonly TextWriter _errorOutput;
    private StreamWriter? _file;

    public FileLog(string dataFolder, TextWriter? output = null, TextWriter? errorOutput = null)
    {
        _output = output ?? Console.Out;
        _errorOutput = errorOutput ?? Console.Error;
        FilePath = Path.Combine(dataFolder, FileName);
        try
        {
            // The data folder and the log are the user's alone; an earlier version left both readable by others.
            PrivateModes.Folder(dataFolder);
            _file = new StreamWriter(new FileStream(FilePath, PrivateModes.NewFile(FileMode.Append, FileShare.Read)), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
            {
                AutoFlush = true,
            };
            PrivateModes.File(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _errorOutput.WriteLine($"No se puede escribir el registro en {FilePath} ({e.Message}); solo se mostrará en la consola.");
        }
    }

    public string FilePath { get; }

    public void Line(string text) => Write(_output, text);

    public void Error(string text) => Write(_errorOutput, text);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(TextWriter console, string text)
    {
        lock (_gate)
        {
            console.WriteLine(text);
            if (_file is null)
            {
                return;
            }

            try
            {
                _file.WriteLine(text);
            }
            catch (IOException e)
            {
                // A full or vanished disk must not take the app down with it; the console still has every line.
                var broken = _file;
                _file = null;
                _errorOutput.WriteLine($"El registro dejó de escribirse en {FilePath} ({e.Message}); sigue solo en la consola.");
                try
                {
                    broken.Dispose();
                }
                catch (IOException)
                {
                    // Closing flushes what failed to write a moment ago; it fails for the same reason, already reported.
                }
            }
        }
    }
}
