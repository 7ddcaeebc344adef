using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;

namespace Velumbra.Startup;

/// <summary>The remote switch task shared by the screens that show a logo governed by the switch page.</summary>
public static class RemoteSwitch
{
    /// <summary>
    /// Reads the switch page and enables <paramref name="logo"/> only for the exact body "1"; any other body, a
    /// transport failure or an HTTP error disables it. With <paramref name="logLine"/> an enabled logo logs "logo".
    /// </summary>
    public static IEnumerable<Wait?> DeboPonerLogo(Component owner, Image? logo, bool logLine)
    {
        var services = owner.Services;
        using var URLEsPosibleDescargar = services.Http.Get(owner.Runtime.Feature<AppSettings>().SwitchPageUrl, ResponseCaps.SwitchPage);
        yield return Wait.ForDownload(URLEsPosibleDescargar);

        var on = SaysOn(URLEsPosibleDescargar);
        if (logo != null)
            logo.Enabled = on;
        if (on && logLine)
            services.Log.Line("logo");
    }

    /// <summary>
    /// The switch page's answer as the scene choice reads it: true only for the one-byte body "1". The bytes are
    /// compared, not the decoded text, which would drop a leading byte-order mark.
    /// </summary>
    public static bool SaysOn(IDownload page) => page.Error == null && page.Bytes.AsSpan().SequenceEqual("1"u8);
}
