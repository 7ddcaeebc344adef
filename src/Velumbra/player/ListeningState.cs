using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velumbra.Engine.Services;
using Velumbra.Shared;

namespace Velumbra.Player;

/// <summary>
/// What a listener leaves behind, in one small file of the configuration folder: where each episode (by its
/// <c>audioNombre</c>) was left, which were heard, the highest <c>idPodcast</c> seen, and the speed. Read once at start,
/// written whole with the atomic write at each change. Used on the main thread only.
/// </summary>
public sealed class ListeningState
{
    public const string FileName = "escucha.json";

    /// <summary>How often the position of an episode that plays is written.</summary>
    public static readonly TimeSpan SaveInterval = TimeSpan.FromSeconds(15);

    /// <summary>A stored position this close to either end is not resumed.</summary>
    public const int ResumeMarginMs = 10_000;

    /// <summary>A position this close to the end counts the episode as heard.</summary>
    public const int HeardMarginMs = 15_000;

    /// <summary>After a pause this long, resuming goes back <see cref="RewindMs"/> to pick up the thread.</summary>
    public static readonly TimeSpan LongPause = TimeSpan.FromMinutes(10);

    public const int RewindMs = 5_000;

    private readonly string _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _now;
    private readonly Dictionary<string, Episode> _episodes;
    private int? _highestSeen;
    private double _speed;

    private ListeningState(string path, ILog log, Func<DateTime> now, Stored? stored)
    {
        _path = path;
        _log = log;
        _now = now;
        _episodes = new Dictionary<string, Episode>(stored?.Episodes ?? [], StringComparer.Ordinal);
        _highestSeen = stored?.HighestSeen;
        HighestAtStart = _highestSeen;
        _speed = stored is { Speed: var s } && Speeds.Contains(s) ? s : 1;
    }

    /// <summary>The speeds offered, slowest first.</summary>
    public static IReadOnlyList<double> Speeds { get; } = [0.75, 1, 1.25, 1.5, 1.75, 2];

    /// <summary>Raised with the <c>audioNombre</c> whose record changed, or null when every record may have.</summary>
    public event Action<string?>? Changed;

    /// <summary>The highest <c>idPodcast</c> seen in the run before this one; null on a first start.</summary>
    public int? HighestAtStart { get; }

    /// <summary>The speed chosen last, one of <see cref="Speeds"/>.</summary>
    public double Speed => _speed;

    public string FilePath => _path;

    /// <summary>
    /// Reads the file in <paramref name="folder"/>. A missing, damaged or unreadable one is a clean start, which the log
    /// says; <paramref name="now"/> is the wall time the pauses are measured on.
    /// </summary>
    public static ListeningState Load(string folder, ILog log, Func<DateTime> now)
    {
        var path = Path.Combine(folder, FileName);
        Stored? stored = null;
        try
        {
            stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), ListeningJson.Default.Stored);
            if (stored?.Episodes is null)
                throw new JsonException("no episodes object");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.Line($"Escucha: no hay {path}; se empieza sin posiciones guardadas");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            stored = null;
            log.Line($"Escucha: no se pudo leer {path} ({e.Message}); se empieza sin posiciones guardadas");
        }

        return new ListeningState(path, log, now, stored);
    }

    /// <summary>The mark of an episode: in progress when a position is stored, else heard, else new, else none.</summary>
    public ListeningMark MarkOf(string audioNombre, int idPodcast)
    {
        if (_episodes.TryGetValue(audioNombre, out var e))
        {
            if (e.PositionMs > 0)
                return new ListeningMark(MarkKind.InProgress, Math.Max(0, e.DurationMs - e.PositionMs));
            if (e.Heard)
                return new ListeningMark(MarkKind.Heard, 0);
        }

        return HighestAtStart is { } h && idPodcast > h ? new ListeningMark(MarkKind.New, 0) : new ListeningMark(MarkKind.None, 0);
    }

    /// <summary>The stored position of an episode in milliseconds, 0 when none.</summary>
    public int PositionOf(string audioNombre) => _episodes.TryGetValue(audioNombre, out var e) ? e.PositionMs : 0;

    /// <summary>
    /// Where a play of the episode starts: its stored position when that is more than <see cref="ResumeMarginMs"/>
    /// from either end of the length kept with it, <see cref="RewindMs"/> earlier after a <see cref="LongPause"/>;
    /// otherwise 0. Known before the file opens, so the play can be asked for at once.
    /// </summary>
    public int ResumeAt(string audioNombre)
    {
        if (!_episodes.TryGetValue(audioNombre, out var e) || e.PositionMs <= ResumeMarginMs || e.DurationMs - e.PositionMs <= ResumeMarginMs)
            return 0;
        return _now() - e.LastListened > LongPause ? Math.Max(0, e.PositionMs - RewindMs) : e.PositionMs;
    }

    /// <summary>
    /// Keeps where an episode was left. Within <see cref="HeardMarginMs"/> of the end it counts as heard and keeps no
    /// position, so the next play starts from the beginning.
    /// </summary>
    public void Remember(string audioNombre, int positionMs, int durationMs)
    {
        if (audioNombre.Length == 0 || durationMs <= 0)
            return;
        var heard = durationMs - positionMs <= HeardMarginMs;
        var before = _episodes.GetValueOrDefault(audioNombre);
        var now = new Episode(heard ? 0 : Math.Max(0, positionMs), durationMs, heard || (before?.Heard ?? false), _now());
        if (now.PositionMs == 0 && !now.Heard)
        {
            if (!_episodes.Remove(audioNombre))
                return;
        }
        else
            _episodes[audioNombre] = now;
        Save(audioNombre);
    }

    /// <summary>Played to its end: heard, and no position.</summary>
    public void Finished(string audioNombre, int durationMs) => Remember(audioNombre, durationMs, durationMs);

    /// <summary>The episode's file was deleted: its position goes; whether it was heard stays.</summary>
    public void Forget(string audioNombre)
    {
        if (!_episodes.TryGetValue(audioNombre, out var e) || e.PositionMs == 0)
            return;
        if (e.Heard)
            _episodes[audioNombre] = e with { PositionMs = 0 };
        else
            _episodes.Remove(audioNombre);
        Save(audioNombre);
    }

    /// <summary>The catalogue loaded holds ids up to <paramref name="highestId"/>: what the next start counts as new.</summary>
    public void Saw(int highestId)
    {
        if (_highestSeen is { } h && h >= highestId)
            return;
        _highestSeen = highestId;
        Save(null);
    }

    /// <summary>Chooses a speed; a value that is not offered is refused.</summary>
    public void ChooseSpeed(double speed)
    {
        if (!Speeds.Contains(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "Choose one of ListeningState.Speeds.");
        if (speed == _speed)
            return;
        _speed = speed;
        Save(null);
    }

    // A folder that cannot be written keeps the state for this run only, which the log says.
    private void Save(string? changed)
    {
        var stored = new Stored(1, _speed, _highestSeen, _episodes);
        try
        {
            PrivateModes.Folder(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllBytes(_path, JsonSerializer.SerializeToUtf8Bytes(stored, ListeningJson.Default.Stored), PrivateModes.NewFile());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Escucha: no se pudo guardar {_path} ({e.Message}); lo escuchado se recordará solo hasta que se cierre la aplicación");
        }

        Changed?.Invoke(changed);
    }

    internal sealed record Stored(int Version, double Speed, int? HighestSeen, Dictionary<string, Episode> Episodes);

    internal sealed record Episode(int PositionMs, int DurationMs, bool Heard, DateTime LastListened);
}

public enum MarkKind
{
    None,
    New,
    InProgress,
    Heard,
}

/// <summary>An episode's listening mark; <paramref name="RemainingMs"/> is what is left of one in progress.</summary>
public readonly record struct ListeningMark(MarkKind Kind, int RemainingMs)
{
    /// <summary>The mark as the rows show it, in Spanish; empty for none.</summary>
    public string Text => Kind switch
    {
        MarkKind.InProgress => "En curso · quedan " + ((RemainingMs + 59_999) / 60_000).ToString(CultureInfo.InvariantCulture) + " min",
        MarkKind.Heard => "Escuchado",
        MarkKind.New => "Nuevo",
        _ => "",
    };
}

[JsonSerializable(typeof(ListeningState.Stored))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class ListeningJson : JsonSerializerContext;
