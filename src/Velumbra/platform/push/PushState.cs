using System.Text.Json;

namespace Velumbra.Platform.Push;

/// <summary>
/// What the push platform keeps between runs, in one small file: this installation's id, the last event shown (so a
/// reconnect or a restart never shows one twice) and the user's permission answer, when given.
/// </summary>
internal sealed class PushState
{
    public const string FileName = "push.json";

    private readonly string _path;
    private readonly Lock _gate = new();
    private Stored _stored;

    private PushState(string path, Stored stored)
    {
        _path = path;
        _stored = stored;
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

    public NotificationPermission? Permission
    {
        get
        {
            lock (_gate)
                return _stored.Permission;
        }
    }

    /// <summary>Reads the file in <paramref name="folder"/>; a missing or damaged one starts afresh with a new installation id.</summary>
    public static PushState Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        Stored? stored = null;
        try
        {
            if (File.Exists(path))
                stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path));
        }
        catch (JsonException)
        {
        }

        var state = new PushState(path, stored is { InstallationId: var id } && id != Guid.Empty ? stored : new Stored(Guid.NewGuid(), 0, null));
        if (stored is null)
            state.Save();
        return state;
    }

    /// <summary>Records <paramref name="id"/> as shown; false when it was shown already.</summary>
    public bool Advance(long id)
    {
        lock (_gate)
        {
            if (id <= _stored.LastEventId)
                return false;
            _stored = _stored with { LastEventId = id };
            Save();
            return true;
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

    // Written to a temporary name and renamed, so a crash never leaves half a file.
    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temporary = _path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(_stored));
        File.Move(temporary, _path, overwrite: true);
    }

    private sealed record Stored(Guid InstallationId, long LastEventId, NotificationPermission? Permission);
}
