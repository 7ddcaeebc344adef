using System.Globalization;
using System.Text;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting.Display;
using Velumbra.Shared;

namespace Velumbra.Service.Hosting;

/// <summary>
/// The log file, always under its one name (service.log), so it can be followed and found. Past its size it is
/// renamed beside itself with the time of the roll (service-20270102T112233.456Z.log) and a new one begins. Rolled
/// files are kept for <see cref="KeptFor"/>, at most <see cref="RetainedFiles"/> of them, so a day of ordinary history
/// always stays and the disk is still bounded. A write that fails (a full disk) is dropped, so logging never fails a
/// request.
/// </summary>
internal sealed class RollingLogFile(string path, long fileBytes, string template) : ILogEventSink, IDisposable
{
    public const int RetainedFiles = 100;

    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(14);

    private readonly MessageTemplateTextFormatter _format = new(template, CultureInfo.InvariantCulture);
    private const int KeptBufferChars = 4096;

    [ThreadStatic]
    private static StringWriter? ThreadText;

    private readonly Lock _gate = new();
    private FileStream? _file;

    // Counted here rather than asked of the file at each line.
    private long _length;

    /// <summary>The pattern of the rolled files' names.</summary>
    public static string RolledPattern(string path) => Path.GetFileNameWithoutExtension(path) + "-*" + Path.GetExtension(path);

    public void Emit(LogEvent logEvent)
    {
        var bytes = Format(logEvent);
        lock (_gate)
        {
            try
            {
                if (_file is null)
                {
                    _file = Open();
                    _length = _file.Length;
                }
                if (_length > 0 && _length + bytes.Length > fileBytes)
                    Roll(logEvent.Timestamp);
                // Unbuffered: one write per line, so a line is in the file when its request is answered.
                _file!.Write(bytes);
                _length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Opened again at the next line: the disk may have room by then.
                _file?.Dispose();
                _file = null;
            }
        }
    }

    // A line per request passes through here, so each thread keeps its text buffer; a long one (a stack trace) is
    // let go rather than kept.
    private byte[] Format(LogEvent logEvent)
    {
        var text = ThreadText ??= new StringWriter(CultureInfo.InvariantCulture);
        var builder = text.GetStringBuilder();
        builder.Clear();
        _format.Format(logEvent, text);
        var bytes = Encoding.UTF8.GetBytes(builder.ToString());
        if (builder.Capacity > KeptBufferChars)
            ThreadText = null;
        return bytes;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private FileStream Open()
    {
        var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        PrivateModes.File(path);
        return file;
    }

    private void Roll(DateTimeOffset at)
    {
        _file!.Dispose();
        _file = null;
        var stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "-"
            + at.UtcDateTime.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture));
        var rolled = stem + Path.GetExtension(path);
        for (var n = 2; File.Exists(rolled); n++)
            rolled = $"{stem}-{n}{Path.GetExtension(path)}";
        File.Move(path, rolled);
        _file = Open();
        _length = 0;
        Sweep(at);
    }

    // The names sort by the time of their roll; the oldest past the count or the age go.
    private void Sweep(DateTimeOffset now)
    {
        var rolled = Directory.GetFiles(Path.GetDirectoryName(path)!, RolledPattern(path)).Order(StringComparer.Ordinal).ToList();
        var surplus = rolled.Count - RetainedFiles;
        foreach (var file in rolled)
        {
            if (surplus-- > 0 || File.GetLastWriteTimeUtc(file) < now.UtcDateTime - KeptFor)
                File.Delete(file);
        }
    }
}
