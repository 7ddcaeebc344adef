/*
 * Runs an nginx process in front of two service nodes and hands it out once it accepts
 * connections. StartAsync makes a temporary folder, puts the test's addresses into the front
 * configuration, wraps that in a main configuration and launches nginx. The instance owns the
 * process and the folder, and Dispose ends them in that order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velumbra.Service.Tests.Support;

/// <summary>
/// A real nginx in front of service nodes, running the deployment's own front configuration
/// (docs/deployment/velumbra-front.conf) with the test's addresses put in.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class NginxFront : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private NginxFront(Process process, string folder, Uri address)
    {
        _process = process;
        _folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// The nginx master, since it runs in the foreground; its workers are child processes.
    /// </summary>
    public int ProcessId => _process.Id;

    /// <param name="adjust">a change to the front's configuration (the benches lift its per-address limits)</param>
    public static async Task<NginxFront> StartAsync(Uri nodeA, Uri nodeB, Func<string, string>? adjust = null)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: install Debian's nginx-light package (./test.sh does, as root).");
        var folder = Path.Combine(Path.GetTempPath(), "velumbra-nginx-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // The workers run as an unprivileged user when nginx starts as root: they must reach the temporary folders.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        var port = FreePort.Next();
        var front = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "velumbra-front.conf"));
        foreach (var (from, to) in new[] { ("127.0.0.1:5081", $"127.0.0.1:{nodeA.Port}"), ("127.0.0.1:5082", $"127.0.0.1:{nodeB.Port}"), ("listen 8080;", $"listen 127.0.0.1:{port};") })
        {
            if (!front.Contains(from, StringComparison.Ordinal))
                throw new InvalidOperationException($"velumbra-front.conf no longer holds \"{from}\", which the tests replace.");
            front = front.Replace(from, to, StringComparison.Ordinal);
        }
        // Runs after the addresses are in, so it sees the final ports; a null result keeps the
        // text as it was.
        front = adjust?.Invoke(front) ?? front;
        // The front's text is placed inside the http block. Every path lies in this instance's
        // folder, so instances do not share files. With two dollar signs, only double braces
        // interpolate and nginx's single ones stay literal.
        await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"), $$"""
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
            {{front}}
            }
            """);
        // "daemon off;" keeps nginx in the foreground, so HasExited and Kill act on the server
        // itself and not on a launcher that has already returned.
        var start = new ProcessStartInfo(nginx, ["-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        var address = new Uri($"http://127.0.0.1:{port}");
        using var client = new TcpClient();
        // Tries to connect at 50 ms intervals. At i = 100, after about five seconds of waiting,
        // the filter no longer matches and the SocketException reaches the caller.
        for (var i = 0; ; i++)
        {
            if (process.HasExited)
                throw new InvalidOperationException("nginx did not start: " + await process.StandardError.ReadToEndAsync());
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (i < 100)
            {
                await Task.Delay(50);
            }
        }
        return new NginxFront(process, folder, address);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // The folder holds nginx's log, pid and temporary files, so it is deleted only once the
        // process has ended.
        _process.WaitForExit();
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
