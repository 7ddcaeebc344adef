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
    /// <summary>Cards and overlays the question waits for: it comes up only once none of them is shown.</summary>
    public readonly List<SceneObject> esperaA = [];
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
        // One question or notice at a time: the permission question waits its turn behind the others.
        var ask = _push.IsAsking && !esperaA.Any(o => o.ActiveInHierarchy);
        if (ask != pregunta.ActiveSelf)
            pregunta.SetActive(ask);
        if (banner.ActiveSelf && Runtime.Time >= _bannerUntil)
            banner.SetActive(false);
        else if (banner.ActiveSelf)
            Runtime.RequestFrameIn(_bannerUntil - Runtime.Time);
        if (!banner.ActiveSelf && _push.TryTakeBanner(out var notice))
        {
            bannerTitulo.Content = notice.Title;
            bannerTexto.Content = notice.Body;
            banner.SetActive(true);
            _bannerUntil = Runtime.Time + BannerSeconds;
        }
    }

    /// <summary>Makes the question wait for <paramref name="o"/>: while it is shown, and from the moment it is shown.</summary>
    public void WaitFor(SceneObject o)
    {
        esperaA.Add(o);
        o.AddComponent<PutsQuestionAside>().overlay = this;
    }

    public void Permitir() => _push?.Answer(NotificationPermission.Granted);

    public void Rechazar() => _push?.Answer(NotificationPermission.Denied);

    public void CerrarBanner() => banner.SetActive(false);
}
