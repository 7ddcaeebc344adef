using System.Globalization;
using Velumbra.Shared;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Appends each custom event as one line <c>{"event":"NAME","time":"ISO-8601"}</c> to <c>analytics.jsonl</c> in the
/// data folder, and keeps the names in memory in order. A write failure is logged and the event is still kept in memory.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly string _filePath;
    private readonly ILocalDate _date;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    private readonly List<string> _events = [];

    public JsonLinesAnalytics(string dataFolder, ILocalDate date, ILog log)
    {
        _filePath = Path.Combine(dataFolder, FileName);
        _date = date;
        _log = log;
    }

    /// <summary>The names of the events sent so far, in order (a snapshot).</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    public void CustomEvent(string name)
    {
        var line = JsonRecords.Serialize(new EventLine
        {
            @event = name,
            time = _date.Now.ToString("o", CultureInfo.InvariantCulture),
        });
        lock (_gate)
        {
            _events.Add(name);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                File.AppendAllText(_filePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"No se pudo anotar el evento {name} en {_filePath}: {e.Message}. Revise los permisos de la carpeta de datos.");
            }
        }
    }

    private sealed class EventLine
    {
        public string @event = "";
        public string time = "";
    }
}
