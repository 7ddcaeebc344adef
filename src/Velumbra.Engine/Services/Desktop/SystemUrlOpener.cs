using System.ComponentModel;
using System.Diagnostics;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Opens http and https addresses with <c>xdg-open</c>, passed as one argument and never through a shell. Anything else
/// is refused with a log line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILog _log;
    private readonly Action<ProcessStartInfo> _start;

    /// <param name="log">Receives the refusals and launch failures.</param>
    /// <param name="start">Starts the process; by default <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public SystemUrlOpener(ILog log, Action<ProcessStartInfo>? start = null)
    {
        _log = log;
        _start = start ?? (info => Process.Start(info)?.Dispose());
    }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            _log.Error($"Dirección rechazada (solo http y https): {url}");
            return false;
        }

        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            _start(info);
            return true;
        }
        catch (Win32Exception e)
        {
            _log.Error($"No se pudo abrir el navegador ({e.Message}). Instale xdg-utils o abra la dirección a mano: {uri.AbsoluteUri}");
            return false;
        }
    }
}
