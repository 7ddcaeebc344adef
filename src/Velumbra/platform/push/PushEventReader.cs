using System.Globalization;
using System.Text;

namespace Velumbra.Platform.Push;

/// <summary>One event of the stream: its id (null for the stream's position event), its type and its data, the data lines joined.</summary>
internal readonly record struct PushEvent(long? Id, string Type, string Data)
{
    /// <summary>The event a stream opens with: where it starts, which may move the kept last id back.</summary>
    public const string Position = "posicion";
}

/// <summary>
/// Reads server-sent events from text as it arrives: "field: value" lines, an empty line ends an event, lines starting
/// with ":" are comments. An event without data is dropped, and so is one without an id unless it is the position. A line or an event's data longer than
/// <see cref="MaxLine"/> is an <see cref="InvalidDataException"/>: a stream that never ends a line is a dead one, not a
/// reason to grow without end.
/// </summary>
internal sealed class PushEventReader
{
    /// <summary>Far above a notification's title and body, far below what would hurt.</summary>
    public const int MaxLine = 64 * 1024;

    private readonly StringBuilder _line = new();
    private readonly StringBuilder _data = new();
    private long? _id;
    private string _type = "";
    private bool _afterCarriageReturn;

    /// <summary>Reads <paramref name="text"/> and adds every event it completes to <paramref name="events"/>.</summary>
    public void Feed(ReadOnlySpan<char> text, List<PushEvent> events)
    {
        foreach (var c in text)
        {
            // "\r\n" ends one line, as do "\r" and "\n" alone.
            if (c == '\n' && _afterCarriageReturn)
            {
                _afterCarriageReturn = false;
                continue;
            }

            _afterCarriageReturn = c == '\r';
            if (c is '\r' or '\n')
            {
                EndLine(events);
                continue;
            }

            if (_line.Length == MaxLine)
                throw new InvalidDataException($"una línea del flujo de notificaciones pasa de {MaxLine} caracteres");
            _line.Append(c);
        }
    }

    private void EndLine(List<PushEvent> events)
    {
        var line = _line.ToString();
        _line.Clear();
        if (line.Length == 0)
        {
            if (_data.Length > 0 && (_id is not null || _type == PushEvent.Position))
                events.Add(new PushEvent(_id, _type, _data.ToString()));
            _id = null;
            _type = "";
            _data.Clear();
        }
        else if (line.StartsWith("id:", StringComparison.Ordinal)
            && long.TryParse(line.AsSpan(3).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            _id = parsed;
        else if (line.StartsWith("event:", StringComparison.Ordinal))
            _type = line[6..].Trim();
        else if (line.StartsWith("data:", StringComparison.Ordinal))
        {
            var value = line.AsSpan(5).TrimStart(' ');
            if (_data.Length + value.Length > MaxLine)
                throw new InvalidDataException($"un aviso del flujo de notificaciones pasa de {MaxLine} caracteres");
            _data.Append(value);
        }
    }
}
