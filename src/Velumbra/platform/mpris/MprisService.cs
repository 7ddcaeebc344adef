using System.Collections.Concurrent;
using System.Net.Sockets;
using Tmds.DBus.Protocol;
using Velumbra.Engine.Services;

namespace Velumbra.Platform.Mpris;

/// <summary>
/// The app as a player on the session bus (MPRIS2): it owns <see cref="BusName"/>, answers the desktop's calls on the
/// bus's threads from the state last published, and queues the commands for the main thread. Without a bus it says
/// so in one log line and takes no commands.
/// </summary>
public sealed class MprisService : IDesktopMedia, IDisposable
{
    public const string BusName = "org.mpris.MediaPlayer2.velumbra";
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    public const string RootInterface = "org.mpris.MediaPlayer2";
    public const string PlayerInterface = "org.mpris.MediaPlayer2.Player";
    public const string NoTrack = "/org/mpris/MediaPlayer2/TrackList/NoTrack";

    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private static readonly TimeSpan ConnectTime = TimeSpan.FromSeconds(5);

    // The properties a change of which is signalled, with what they are made of. Position is read, never signalled:
    // Seeked says when it jumps.
    private static readonly (string Name, Func<MediaState, object?> Of)[] Signalled =
    [
        ("PlaybackStatus", s => s.Status),
        ("Metadata", s => s.Track),
        ("Rate", s => s.Rate),
        ("MinimumRate", s => s.MinimumRate),
        ("MaximumRate", s => s.MaximumRate),
        ("CanGoNext", s => s.CanGoNext),
        ("CanGoPrevious", s => s.CanGoPrevious),
        ("CanPlay", s => s.CanPlay),
        ("CanPause", s => s.CanPause),
        ("CanSeek", s => s.CanSeek),
    ];

    private readonly ConcurrentQueue<MediaCommand> _commands = new();
    private readonly ILog _log;
    private readonly Action? _raise;
    private readonly Action? _wake;
    private volatile MediaState _state = MediaState.Idle;
    private MediaState _signalled = MediaState.Idle;
    private volatile DBusConnection? _connection;

    private MprisService(ILog log, Action? raise, Action? wake)
    {
        _log = log;
        _raise = raise;
        _wake = wake;
    }

    /// <summary>The connection once made, or null when there is no bus; the idle inhibitor uses it too.</summary>
    public Task<DBusConnection?> Connected { get; private set; } = Task.FromResult<DBusConnection?>(null);

    /// <summary>Connects on a worker; the app goes on at once. <paramref name="busAddress"/> null is the desktop's session bus.</summary>
    /// <param name="raise">Brings the window forward (on the main thread); null where there is no window.</param>
    /// <param name="wake">Called on the bus's thread when a command waits to be taken: the app's frames wake for it.</param>
    public static MprisService Start(string? busAddress, ILog log, Action? raise, Action? wake = null)
    {
        var service = new MprisService(log, raise, wake);
        service.Connected = Task.Run(() => service.ConnectAsync(busAddress ?? DBusAddress.Session));
        return service;
    }

    public bool TryTake(out MediaCommand command) => _commands.TryDequeue(out command!);

    public void Publish(MediaState state)
    {
        _state = state;
        var before = _signalled;
        _signalled = state;
        if (_connection is not { } connection || before == state)
            return;
        var changes = Signalled.Where(p => !Equals(p.Of(state), p.Of(before))).Select(p => p.Name).ToList();
        if (changes.Count == 0)
            return;
        var now = PlayerProperties(state);
        var changed = changes.ToDictionary(p => p, p => now[p]);
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(destination: null, path: ObjectPath, @interface: PropertiesInterface, member: "PropertiesChanged", signature: "sa{sv}as");
        writer.WriteString(PlayerInterface);
        writer.WriteDictionary(changed);
        writer.WriteArray(Array.Empty<string>());
        connection.TrySendMessage(writer.CreateMessage());
    }

    public void Raise() => _raise?.Invoke();

    public void Seeked(long microseconds)
    {
        if (_connection is not { } connection)
            return;
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(destination: null, path: ObjectPath, @interface: PlayerInterface, member: "Seeked", signature: "x");
        writer.WriteInt64(microseconds);
        connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private async Task<DBusConnection?> ConnectAsync(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            _log.Line("Sin controles del escritorio (MPRIS): no hay bus de sesión (DBUS_SESSION_BUS_ADDRESS no está definido)");
            return null;
        }

        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(ConnectTime);
            connection.AddMethodHandler(new Handler(this));
            // A second copy of the app takes a name of its own, as players do.
            var name = BusName;
            if (!await connection.TryRequestNameAsync(name, RequestNameOptions.None).WaitAsync(ConnectTime))
            {
                name = $"{BusName}.instance{Environment.ProcessId}";
                await connection.RequestNameAsync(name, RequestNameOptions.None).WaitAsync(ConnectTime);
            }

            _connection = connection;
            _log.Line($"Controles del escritorio (MPRIS): {name} en el bus de sesión");
            return connection;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or SocketException or TimeoutException or InvalidOperationException)
        {
            connection.Dispose();
            _log.Line($"Sin controles del escritorio (MPRIS): no se pudo usar el bus de sesión ({e.Message})");
            return null;
        }
    }

    private Dictionary<string, VariantValue> RootProperties() => new()
    {
        ["CanQuit"] = true,
        ["CanRaise"] = _raise != null,
        ["HasTrackList"] = false,
        ["Identity"] = "Velumbra",
        ["DesktopEntry"] = "velumbra",
        ["SupportedUriSchemes"] = new Array<string>(),
        ["SupportedMimeTypes"] = new Array<string>(),
    };

    private static Dictionary<string, VariantValue> PlayerProperties(MediaState s) => new()
    {
        ["PlaybackStatus"] = s.Status.ToString(),
        ["Metadata"] = Metadata(s.Track),
        ["Rate"] = s.Rate,
        ["MinimumRate"] = s.MinimumRate,
        ["MaximumRate"] = s.MaximumRate,
        ["Volume"] = 1.0,
        ["Position"] = s.PositionMicroseconds,
        ["CanGoNext"] = s.CanGoNext,
        ["CanGoPrevious"] = s.CanGoPrevious,
        ["CanPlay"] = s.CanPlay,
        ["CanPause"] = s.CanPause,
        ["CanSeek"] = s.CanSeek,
        ["CanControl"] = true,
    };

    private static VariantValue Metadata(MediaTrack? track)
    {
        var metadata = new Dict<string, VariantValue> { ["mpris:trackid"] = new ObjectPath(track?.Track ?? NoTrack) };
        if (track is null)
            return metadata;
        metadata["xesam:title"] = track.Title;
        metadata["xesam:artist"] = new Array<string>([track.Artist]);
        metadata["mpris:length"] = track.LengthMicroseconds;
        if (track.ArtUrl is { } art)
            metadata["mpris:artUrl"] = art;
        return metadata;
    }

    private Dictionary<string, VariantValue>? PropertiesOf(string @interface) => @interface switch
    {
        RootInterface => RootProperties(),
        PlayerInterface => PlayerProperties(_state),
        _ => null,
    };

    private sealed class Handler(MprisService service) : IPathMethodHandler
    {
        public string Path => ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml([Introspection.Root, Introspection.Player], Array.Empty<string>());
                return ValueTask.CompletedTask;
            }

            var request = context.Request;
            switch (request.InterfaceAsString, request.MemberAsString)
            {
                case (PropertiesInterface, "Get"):
                    Get(context);
                    break;
                case (PropertiesInterface, "GetAll"):
                    GetAll(context);
                    break;
                case (PropertiesInterface, "Set"):
                    Set(context);
                    break;
                case (RootInterface, "Raise"):
                    Queue(context, new MediaCommand(MediaAction.Raise));
                    break;
                case (RootInterface, "Quit"):
                    Queue(context, new MediaCommand(MediaAction.Quit));
                    break;
                case (PlayerInterface, "Seek"):
                    Queue(context, new MediaCommand(MediaAction.Seek, request.GetBodyReader().ReadInt64()));
                    break;
                case (PlayerInterface, "SetPosition"):
                    var reader = request.GetBodyReader();
                    var track = reader.ReadObjectPathAsString();
                    Queue(context, new MediaCommand(MediaAction.SetPosition, reader.ReadInt64(), track));
                    break;
                case (PlayerInterface, "OpenUri"):
                    context.ReplyError("org.freedesktop.DBus.Error.NotSupported", "Velumbra reproduce solo los episodios de su catálogo.");
                    break;
                case (PlayerInterface, var member) when Enum.TryParse<MediaAction>(member, out var action) && action <= MediaAction.Previous:
                    Queue(context, new MediaCommand(action));
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }

            return ValueTask.CompletedTask;
        }

        private void Queue(MethodContext context, MediaCommand command)
        {
            service._commands.Enqueue(command);
            service._wake?.Invoke();
            Reply(context);
        }

        private void Get(MethodContext context)
        {
            var reader = context.Request.GetBodyReader();
            var @interface = reader.ReadString();
            var name = reader.ReadString();
            if (service.PropertiesOf(@interface) is not { } all || !all.TryGetValue(name, out var value))
            {
                context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"No hay propiedad {name} en {@interface}.");
                return;
            }

            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariant(value);
            context.Reply(writer.CreateMessage());
        }

        // Rate is the speed control; the rest are the app's to change.
        private void Set(MethodContext context)
        {
            var reader = context.Request.GetBodyReader();
            var @interface = reader.ReadString();
            var name = reader.ReadString();
            if (@interface == PlayerInterface && name == "Rate" && reader.ReadVariantValue() is { Type: VariantValueType.Double } rate)
                Queue(context, new MediaCommand(MediaAction.SetRate, Rate: rate.GetDouble()));
            else
                context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"Velumbra no cambia {name} desde el bus.");
        }

        private void GetAll(MethodContext context)
        {
            var @interface = context.Request.GetBodyReader().ReadString();
            using var writer = context.CreateReplyWriter("a{sv}");
            writer.WriteDictionary(service.PropertiesOf(@interface) ?? []);
            context.Reply(writer.CreateMessage());
        }

        private static void Reply(MethodContext context)
        {
            if (context.NoReplyExpected)
                return;
            using var writer = context.CreateReplyWriter(null);
            context.Reply(writer.CreateMessage());
        }
    }
}
