using System.Globalization;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Velumbra.Engine.Services;
using Velumbra.Service;

namespace Velumbra.Hosting;

/// <summary>
/// With no account service configured, the app runs the companion service itself on 127.0.0.1 with its data under
/// the app's data folder, so a first run shows real episodes. It keeps the port of its last run when that port is
/// free: recovery links it mailed and the addresses in the stored catalogue name that port.
/// </summary>
public static class EmbeddedService
{
    /// <summary>The file in the data folder that remembers the port of the last run.</summary>
    public const string PortFile = "servicio-integrado.puerto";

    public static async Task<RunningCompanion> StartAsync(LaunchOptions options, ILog log)
    {
        var remembered = Path.Combine(options.DataDir, PortFile);
        var last = LastPort(remembered);
        RunningCompanion running;
        try
        {
            running = await StartOnAsync(options, last ?? 0);
        }
        catch (Exception e) when (last is not null && IsAddressInUse(e))
        {
            running = await StartOnAsync(options, 0);
            log.Line($"El puerto {last} que usaba el servicio integrado está ocupado por otro programa; ahora usa el {running.Address.Port}. "
                + "Los enlaces de recuperación enviados antes llevan al puerto anterior y ya no sirven: pida uno nuevo con «¿Olvidó su contraseña?».");
        }

        if (running.Address.Port != last)
            Remember(remembered, running.Address.Port);
        log.Line($"Servicio integrado en {running.Address}");
        if (running.SetAside is not null)
            log.Line(Notice(running));
        return running;
    }

    /// <summary>What the person is told of this start: a damaged database set aside, or nothing.</summary>
    public static string Notice(RunningCompanion running) => running.SetAside is { } aside
        ? $"La base de datos del servicio integrado no se podía usar: {aside.Reason}. Se ha apartado como {aside.Path} y se ha creado una nueva. "
            + "Las cuentas que solo estaban en ella se han perdido: regístrese de nuevo con «Crear cuenta»."
        : "";

    private static Task<RunningCompanion> StartOnAsync(LaunchOptions options, int port) =>
        CompanionService.StartAsync(new CompanionOptions
        {
            Urls = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}",
            DataDir = Path.Combine(options.DataDir, "servicio"),
            // The app must start: what the damaged file held is kept beside the new one.
            SetAsideDamagedDatabase = true,
            RequireLogin = options.RequireLogin,
            DemoEpisodes = options.DemoEpisodes,
            // The app is the only client and keeps the pictures it was sent: a second copy here is memory for nothing.
            PictureCacheBytes = 0,
            // Nor blocks kept for a server's traffic: the server's own ones are let go when the app is idle.
            TransportBlockBytes = 0,
            PushAppId = Guid.TryParse(options.PushAppId, out var appId) ? appId : CompanionOptions.DefaultPushAppId,
        });

    private static int? LastPort(string path)
    {
        try
        {
            return int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
                ? port
                : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    // Written under a temporary name and renamed, so a crash never leaves half a number.
    private static void Remember(string path, int port)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, port.ToString(CultureInfo.InvariantCulture));
        File.Move(temporary, path, overwrite: true);
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is AddressInUseException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }
}
