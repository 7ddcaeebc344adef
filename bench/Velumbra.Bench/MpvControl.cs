using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Velumbra.Bench;

/// <summary>mpv playing a file, commanded through its JSON IPC socket.</summary>
internal sealed class MpvControl : IDisposable
{
    private readonly Process _mpv;
    private readonly Socket _socket;
    private readonly StreamReader _events;
    private readonly string _socketPath;

    private MpvControl(Process mpv, Socket socket, string socketPath)
    {
        _mpv = mpv;
        _socket = socket;
        _socketPath = socketPath;
        _events = new StreamReader(new NetworkStream(socket), Encoding.UTF8);
    }

    public static MpvControl Start(string file)
    {
        var socketPath = Path.Combine(Path.GetTempPath(), $"velumbra-bench-mpv-{Guid.NewGuid():N}.sock");
        var mpv = Process.Start(new ProcessStartInfo("mpv", ["--no-config", "--no-video", "--ao=pulse", "--really-quiet", "--volume=0", $"--input-ipc-server={socketPath}", file])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("mpv did not start.");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                // A lost event fails the run instead of hanging it.
                socket.ReceiveTimeout = 20_000;
                var control = new MpvControl(mpv, socket, socketPath);
                control.WaitFor("\"playback-restart\"");
                return control;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                socket.Dispose();
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>From the seek command to mpv's playback-restart event: decoded and playing at the new place.</summary>
    public double SeekMs(int seconds)
    {
        var clock = Stopwatch.StartNew();
        _socket.Send(Encoding.UTF8.GetBytes($"{{\"command\":[\"seek\",{seconds},\"absolute\",\"exact\"]}}\n"));
        WaitFor("\"playback-restart\"");
        return clock.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        _events.Dispose();
        _socket.Dispose();
        if (!_mpv.HasExited)
            _mpv.Kill();
        _mpv.WaitForExit();
        _mpv.Dispose();
        File.Delete(_socketPath);
    }

    private void WaitFor(string eventName)
    {
        while (_events.ReadLine() is { } line)
            if (line.Contains("\"event\":" + eventName, StringComparison.Ordinal))
                return;
        throw new InvalidOperationException("mpv closed its socket.");
    }
}
