using Tmds.DBus.Protocol;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// The desktop's screen saver as the app meets it on the bus: it owns org.freedesktop.ScreenSaver, answers Inhibit
/// with a cookie and UnInhibit with nothing, and writes down each call and who made it.
/// </summary>
public sealed class ScreenSaverListener : IPathMethodHandler, IDisposable
{
    private const string Name = "org.freedesktop.ScreenSaver";

    private readonly DBusConnection _connection;
    private readonly List<string> _calls = [];
    private uint _next = 41;

    private ScreenSaverListener(DBusConnection connection) => _connection = connection;

    // Made away from the test's synchronisation context, which the connection would otherwise answer calls on, and
    // which a test blocked in a wait does not run.
    public static Task<ScreenSaverListener> StartAsync(string address) => Task.Run(() => ConnectAsync(address));

    private static async Task<ScreenSaverListener> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var listener = new ScreenSaverListener(connection);
        connection.AddMethodHandler(listener);
        await connection.RequestNameAsync(Name, RequestNameOptions.None);
        return listener;
    }

    public string Path => "/org/freedesktop/ScreenSaver";

    public bool HandlesChildPaths => false;

    /// <summary>The calls so far: "Inhibit 42 (application, reason)" and "UnInhibit 42".</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls)
                return [.. _calls];
        }
    }

    /// <summary>Whether an inhibitor is held: a cookie given and not given back.</summary>
    public bool Held
    {
        get
        {
            var calls = Calls;
            return calls.Count(c => c.StartsWith("Inhibit ", StringComparison.Ordinal)) > calls.Count(c => c.StartsWith("UnInhibit ", StringComparison.Ordinal));
        }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != Name)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Inhibit":
                var application = reader.ReadString();
                var reason = reader.ReadString();
                var cookie = Interlocked.Increment(ref _next);
                lock (_calls)
                    _calls.Add($"Inhibit {cookie} ({application}, {reason})");
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(cookie);
                    context.Reply(writer.CreateMessage());
                }

                break;
            case "UnInhibit":
                var given = reader.ReadUInt32();
                lock (_calls)
                    _calls.Add($"UnInhibit {given}");
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    public void Dispose() => _connection.Dispose();
}
