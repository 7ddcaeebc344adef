using System.Text.Json;
using Velumbra.Engine.Services;

namespace Velumbra.Platform.Push;

/// <summary>
/// What the push platform keeps between runs, in one small file: this installation's id, the last event shown (so a
/// reconnect or a restart never shows one twice) with its stamp, and the user's permission answer, when given.
/// </summary>
internal sealed class PushState
{
    public const string FileName = "push.json";

    private readonly string _path;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    private Stored _stored;

    private PushState(string path, Stored stored, ILog log)
    {
        _path = path;
        _stored = stored;
        _log = log;
    }

    public Guid InstallationId
    {
        get
        {
            lock (_gate)
                return _stored.InstallationId;
        }
    }

    public long LastEventId
    {
        get
        {
            lock (_gate)
                return _stored.LastEventId;
        }
    }

    /// <summary>The stamp of the last event, for the service to tell whether that id is still its history; null before one.</summary>
    public string? LastStamp
    {
        get
        {
            lock (_gate)
                return _stored.LastStamp;
        }
    }

    public NotificationPermission? Permission
    {
        get
        {
            lock (_gate)
                return _stored.Permission;
        }
    }

    /// <summary>
    /// Reads the file in <paramref name="folder"/>; a missing, damaged or unreadable one starts afresh with a new
    /// installation id.
    /// </summary>
    public static PushState Load(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        Stored? stored = null;
        try
        {
            if (File.Exists(path))
                stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), PushJson.Default.Stored);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Notificaciones: no se pudo leer {path} ({e.Message}); se empieza de nuevo");
        }

        var state = new PushState(path, stored is { InstallationId: var id } && id != Guid.Empty ? stored : new Stored(Guid.NewGuid(), 0, null, null), log);
        if (stored is null)
            state.Save();
        return state;
    }

    /// <summary>Records <paramref name="id"/> as shown; false when it was shown already.</summary>
    public bool Advance(long id, string? stamp)
    {
        lock (_gate)
        {
            if (id <= _stored.LastEventId)
                return false;
            _stored = _stored with { LastEventId = id, LastStamp = stamp };
            Save();
            return true;
        }
    }

    /// <summary>
    /// Takes the position the service gave, lower than the kept one when its database went back in time, so the
    /// notifications that follow are not taken for ones already shown.
    /// </summary>
    public void MoveTo(long id, string? stamp)
    {
        lock (_gate)
        {
            // The service names no stamp for a notification it no longer holds: the kept one still says where we are.
            if (id == _stored.LastEventId && (string.IsNullOrEmpty(stamp) || stamp == _stored.LastStamp))
                return;
            _stored = _stored with { LastEventId = id, LastStamp = stamp };
            Save();
        }
    }

    public void Answer(NotificationPermission permission)
    {
        lock (_gate)
        {
            _stored = _stored with { Permission = permission };
            Save();
        }
    }

    // Written to a temporary name and renamed, so a crash never leaves half a file. A folder that cannot be written
    // keeps the state for this run only: the notifications go on, and the next start may show one again.
    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temporary = _path + ".tmp";
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(_stored, PushJson.Default.Stored));
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Notificaciones: no se pudo guardar {_path} ({e.Message}); lo recibido se recordará solo hasta que se cierre la aplicación");
        }
    }

    internal sealed record Stored(Guid InstallationId, long LastEventId, NotificationPermission? Permission, string? LastStamp);
}
