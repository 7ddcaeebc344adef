using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(SqlitePoolsCollection.Name)]
public class StartFailureTests
{
    [Theory]
    [InlineData("base dañada", "la base de datos")]
    [InlineData("carpeta de solo lectura", "no se puede escribir en la carpeta de datos")]
    [InlineData("puerto ocupado", "no se pudo escuchar en")]
    [InlineData("dirección sin puerto", "la dirección de escucha «http://127.0.0.1:» no es válida: falta el puerto")]
    public async Task A_start_that_fails_ends_with_one_line_naming_the_cause_and_code_2(string fault, string cause)
    {
        var folder = TestService.NewDataDir();
        Directory.CreateDirectory(folder);
        SmallDisk? readOnly = null;
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var urls = "http://127.0.0.1:0";
        switch (fault)
        {
            case "base dañada":
                await File.WriteAllTextAsync(Path.Combine(folder, "velumbra.db"), new string('x', 4096));
                break;
            case "carpeta de solo lectura" when Environment.IsPrivilegedProcess:
                // Root writes through any mode bits: only a read-only mount stops it.
                readOnly = SmallDisk.Mount(1, ",ro");
                break;
            case "carpeta de solo lectura":
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "dirección sin puerto":
                urls = "http://127.0.0.1:";
                break;
            default:
                urls = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
                break;
        }
        try
        {
            var (code, output, errors) = await RunAsync("--urls", urls, "--data-dir", readOnly?.Path ?? folder, "--demo-episodes", "0");

            Assert.Equal(2, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("No se pudo iniciar el servicio: " + cause, line);
            Assert.DoesNotContain("   at ", output + errors);
            Assert.DoesNotContain("Exception", output + errors);
        }
        finally
        {
            readOnly?.Dispose();
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:99999", "el puerto «99999» no es un número")]
    [InlineData("http://127.0.0.1:80a", "el puerto «80a» no es un número")]
    [InlineData("http://:5080", "falta el nombre o la dirección")]
    [InlineData("127.0.0.1:5080", "debe empezar por http://")]
    [InlineData("http://127.0.0.1:0;http://[::1]:", "«http://[::1]:» no es válida: falta el puerto")]
    public async Task A_listening_address_that_does_not_read_stops_the_start_before_anything_is_written(string urls, string problem)
    {
        var folder = TestService.NewDataDir();

        var refused = await Assert.ThrowsAsync<CompanionStartException>(() => TestService.StartAsync(o => o.Urls = urls, folder));

        Assert.Contains(problem, refused.Message);
        Assert.False(Directory.Exists(folder));
    }

    private static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(TestService.HostDll);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = process.StandardOutput.ReadToEndAsync(bounded.Token);
        var errors = process.StandardError.ReadToEndAsync(bounded.Token);
        try
        {
            await process.WaitForExitAsync(bounded.Token);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
        }
        return (process.ExitCode, await output, await errors);
    }
}
