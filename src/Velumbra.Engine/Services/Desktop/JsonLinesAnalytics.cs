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

    private readonly string filePath;
    private readonly ILocalDate date;
    private readonly ILog log;
    private readonly Lock gate = new();
    private readonly List<string> events = [];

    public JsonLinesAnalytics(string dataFolder, ILocalDate date, ILog log)
    {
        filePath = Path.Combine(dataFolder, FileName);
        this.date = date;
        this.log = log;
    }

    /// <summary>The names of the events sent so far, in order (a snapshot).</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (gate)
            {
                return events.ToArray();
            }
        }
    }

    public void CustomEvent(string name)
    {
        var line = JsonRecords.Serialize(new EventLine
        {
            @event = name,
            time = date.Now.ToString("o", CultureInfo.InvariantCulture),
        });
        lock (gate)
        {
            events.Add(name);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                File.AppendAllText(filePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"No se pudo anotar el evento {name} en {filePath}: {e.Message}. Revise los permisos de la carpeta de datos.");
            }
        }
    }

    private sealed class EventLine
    {
        public string @event = "";
        public string time = "";
    }
}
