using Tmds.DBus.Protocol;

namespace Velumbra.Platform.Push;

/// <summary>
/// Shows notifications through the desktop's notification service on the session bus. A call that gets no answer
/// (no bus, nobody owning the name, an error, no reply in time) reports false, so the caller can show it otherwise.
/// A server that announces "body-markup" reads the body as markup: the text is escaped for it, so a title or body
/// from the service can never show a picture, a link or a local file; any other server gets it as it is.
/// </summary>
internal sealed class DBusNotifications(string? busAddress, string appName, string iconPath) : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private static readonly TimeSpan ReplyTime = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    private bool? _bodyMarkup;

    public async Task<bool> TryNotifyAsync(string title, string body)
    {
        await _gate.WaitAsync();
        try
        {
            var connection = await ConnectAsync();
            if (connection is null)
                return false;
            _bodyMarkup ??= await ReadsBodyMarkupAsync(connection);
            await connection.CallMethodAsync(Notify(connection, title, _bodyMarkup.Value ? EscapeMarkup(body) : body),
                (m, _) => m.GetBodyReader().ReadUInt32()).WaitAsync(ReplyTime);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException)
        {
            // A broken connection is made again on the next notification.
            if (e is not DBusErrorReplyException)
                Drop();
            return false;
        }
        finally
        {
            _gate.Release();
        }
    }

    public void Dispose()
    {
        Drop();
        _gate.Dispose();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (_connection != null)
            return _connection;
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
            return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(ReplyTime);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _connection = connection;
        return connection;
    }

    private void Drop()
    {
        _connection?.Dispose();
        _connection = null;
        _bodyMarkup = null;
    }

    /// <summary>The body as text in the notification markup: its five special characters as XML's entities, the rest as it is.</summary>
    internal static string EscapeMarkup(string text) => new System.Text.StringBuilder(text)
        .Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;").Replace("'", "&apos;").ToString();

    // A server that cannot say what it supports is taken to read plain text, as the desktop notification protocol has it.
    private static async Task<bool> ReadsBodyMarkupAsync(DBusConnection connection)
    {
        MessageBuffer ask;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "GetCapabilities");
            ask = writer.CreateMessage();
        }
        try
        {
            var capabilities = await connection.CallMethodAsync(ask, (m, _) => m.GetBodyReader().ReadArrayOfString()).WaitAsync(ReplyTime);
            return capabilities.Contains("body-markup");
        }
        catch (DBusErrorReplyException)
        {
            return false;
        }
    }

    private MessageBuffer Notify(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString(iconPath);
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
