using System.Net.Sockets;
using Tmds.DBus.Protocol;
using Velumbra.Engine.Services;

namespace Velumbra.Platform.Mpris;

/// <summary>
/// Holds the desktop's idle inhibitor (org.freedesktop.ScreenSaver on the session bus) while sound plays: the screen
/// does not blank and the session does not idle under a listener. The calls go out on a worker, one at a time, so the
/// frame never waits for the bus; the last wish wins. Where nobody serves the interface it says so once in the log.
/// Never a sleep or shutdown lock: a listener's machine still suspends when they close the lid.
/// </summary>
public sealed class ScreenSaverInhibitor(Task<DBusConnection?> connected, ILog log) : IIdleInhibitor, IDisposable
{
    public const string Service = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";

    private static readonly TimeSpan ReplyTime = TimeSpan.FromSeconds(5);

    private readonly Lock _gate = new();
    private bool _wanted;
    private bool _held;
    private uint _cookie;
    private bool _saidUnavailable;
    private Task? _settling;

    public void Hold(bool playing)
    {
        lock (_gate)
        {
            if (_wanted == playing)
                return;
            _wanted = playing;
            _settling ??= Task.Run(SettleAsync);
        }
    }

    public void Dispose() => Release();

    public void Release()
    {
        Task? settling;
        lock (_gate)
        {
            _wanted = false;
            settling = _settling ??= Task.Run(SettleAsync);
        }

        settling.Wait(ReplyTime);
    }

    private async Task SettleAsync()
    {
        while (true)
        {
            bool wanted;
            lock (_gate)
            {
                wanted = _wanted;
                if (wanted == _held)
                {
                    _settling = null;
                    return;
                }
            }

            // Without a bus nothing is held; the bus's absence is told once already.
            if (await connected is not { } connection)
            {
                lock (_gate)
                    _settling = null;
                return;
            }

            try
            {
                if (wanted)
                    _cookie = await connection.CallMethodAsync(Inhibit(connection), (m, _) => m.GetBodyReader().ReadUInt32()).WaitAsync(ReplyTime);
                else
                    await connection.CallMethodAsync(UnInhibit(connection, _cookie)).WaitAsync(ReplyTime);
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or SocketException or TimeoutException or InvalidOperationException)
            {
                if (!_saidUnavailable)
                    log.Line($"Sin inhibidor de reposo ({Service}): {e.Message}; la pantalla puede apagarse mientras suena un episodio");
                _saidUnavailable = true;
                // Nothing is held after a failure either way; a later wish tries again.
                lock (_gate)
                    _held = false;
                if (wanted)
                {
                    lock (_gate)
                        _settling = null;
                    return;
                }

                continue;
            }

            lock (_gate)
                _held = wanted;
        }
    }

    private static MessageBuffer Inhibit(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "ss", member: "Inhibit");
        writer.WriteString("Velumbra");
        writer.WriteString("Reproduciendo un episodio");
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibit(DBusConnection connection, uint cookie)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "u", member: "UnInhibit");
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }
}
