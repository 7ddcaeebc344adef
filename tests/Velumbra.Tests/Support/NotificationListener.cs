using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Velumbra.Tests.Support;

/// <summary>Stands in for the desktop's notification service on a bus: owns its name, records every Notify call.</summary>
public sealed class NotificationListener : IPathMethodHandler, IAsyncDisposable
{
    private const string Interface = "org.freedesktop.Notifications";
    private readonly DBusConnection _connection;
    private readonly ConcurrentQueue<Call> _calls = new();
    private readonly string[]? _capabilities;
    private uint _next;

    private NotificationListener(DBusConnection connection, string[]? capabilities) => (_connection, _capabilities) = (connection, capabilities);

    public sealed record Call(string AppName, string Icon, string Summary, string Body);

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    public IReadOnlyList<Call> Calls => _calls.ToArray();

    /// <param name="capabilities">What GetCapabilities answers; null for a server that does not know the method.</param>
    public static async Task<NotificationListener> StartAsync(string busAddress, string[]? capabilities = null)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var listener = new NotificationListener(connection, capabilities);
        connection.AddMethodHandler(listener);
        await connection.RequestNameAsync(Interface);
        return listener;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString == Interface && request.MemberAsString == "Notify")
        {
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            var icon = reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            _calls.Enqueue(new Call(app, icon, summary, body));
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(Interlocked.Increment(ref _next));
            context.Reply(writer.CreateMessage());
        }
        else if (request.InterfaceAsString == Interface && request.MemberAsString == "GetCapabilities" && _capabilities is not null)
        {
            using var writer = context.CreateReplyWriter("as");
            writer.WriteArray(_capabilities);
            context.Reply(writer.CreateMessage());
        }
        else
        {
            context.ReplyUnknownMethodError();
        }

        return default;
    }

    public ValueTask DisposeAsync()
    {
        _connection.Dispose();
        return default;
    }
}
