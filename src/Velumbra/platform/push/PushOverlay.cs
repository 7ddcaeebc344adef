using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Platform.Push;

/// <summary>
/// The push platform's face in the app: the permission question while one is open, and a banner for each
/// notification that the desktop's notification service did not take, shown for a few seconds each.
/// </summary>
public sealed class PushOverlay : Component
{
    public const double BannerSeconds = 8;

    public SceneObject pregunta = null!;
    public SceneObject banner = null!;
    public Text bannerTitulo = null!;
    public Text bannerTexto = null!;

    private DesktopPush? _push;
    private double _bannerUntil;

    protected override void FirstRun() => _push = Runtime.HasFeature<IPush>() ? Runtime.Feature<IPush>() as DesktopPush : null;

    protected override void EveryFrame()
    {
        if (_push is null)
            return;
        if (_push.IsAsking != pregunta.ActiveSelf)
            pregunta.SetActive(_push.IsAsking);
        if (banner.ActiveSelf && Runtime.Time >= _bannerUntil)
            banner.SetActive(false);
        if (!banner.ActiveSelf && _push.TryTakeBanner(out var notice))
        {
            bannerTitulo.Content = notice.Title;
            bannerTexto.Content = notice.Body;
            banner.SetActive(true);
            _bannerUntil = Runtime.Time + BannerSeconds;
        }
    }

    public void Permitir() => _push?.Answer(NotificationPermission.Granted);

    public void Rechazar() => _push?.Answer(NotificationPermission.Denied);

    public void CerrarBanner() => banner.SetActive(false);
}
