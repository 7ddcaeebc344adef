using System.ComponentModel;
using System.Diagnostics;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Opens http and https addresses with <c>xdg-open</c>, passed as one argument and never through a shell. Anything else
/// is refused with a log line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILog log;
    private readonly Action<ProcessStartInfo> start;

    /// <param name="log">Receives the refusals and launch failures.</param>
    /// <param name="start">Starts the process; by default <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public SystemUrlOpener(ILog log, Action<ProcessStartInfo>? start = null)
    {
        this.log = log;
        this.start = start ?? (info => Process.Start(info)?.Dispose());
    }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            log.Error($"Dirección rechazada (solo http y https): {url}");
            return false;
        }

        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            start(info);
            return true;
        }
        catch (Win32Exception e)
        {
            log.Error($"No se pudo abrir el navegador ({e.Message}). Instale xdg-utils o abra la dirección a mano: {uri.AbsoluteUri}");
            return false;
        }
    }
}
