using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;

namespace Velumbra.Screens;

/// <summary>
/// Chooses the episode screen's forms for the window it is in, instead of scaling one design: text keeps its size in
/// points (a little larger on a large window, never smaller), and each part takes the form that fits (the header on
/// one row or two, the principal section as a card, a row or folded, the player full or a bar). The stacks the screen
/// is built on then place everything; the forms are chosen again whenever the window or the player panel's height
/// changes.
/// </summary>
public sealed class ScreenReflow : Component
{
    /// <summary>Below this width in units the sections stack.</summary>
    public const float NarrowBelow = 1000;

    /// <summary>Below this width in units the tabs take a second row of the header.</summary>
    public const float TwoRowHeaderBelow = 720;

    /// <summary>Below this height in units the player panel keeps to its bar, so the list keeps its rows.</summary>
    public const float BarBelow = 720;

    public const string MinimiseButton = "minimizarBtn";

    public const float HeaderWide = 64;
    public const float HeaderNarrow = 108;

    public SceneObject? playerPanel;
    public AnimacionReproductorImage? playerMotion;

    /// <summary>
    /// Each chooses the form of a part of the screen for a window: which of its children show, in a row or a column,
    /// at which of its sizes. None places anything: the part's stacks do.
    /// </summary>
    public readonly List<Action<Reflow>> forms = [];

    private Reflow? _last;
    private bool _barForced;

    /// <summary>The arrangement in effect, or null before the first frame with a screen.</summary>
    public Reflow? Current => _last;

    protected override void EveryFrame()
    {
        if (!Runtime.HasFeature<UiSystem>())
            return;
        var ui = Runtime.Feature<UiSystem>();
        // The root's canvas follows the window (a larger window gets slightly larger parts) at the desktop's scale.
        var unit = ui.UnitOf(Owner);
        var width = ui.ScreenWidth / unit;
        var narrow = width < NarrowBelow;
        KeepPlayerToBar(ui.ScreenHeight / unit < BarBelow);
        var player = playerPanel is { ActiveInHierarchy: true } p && p.GetComponent<LayoutItem>() is { } item ? item.Size.Y : 0;
        var now = new Reflow(unit, width, ui.ScreenHeight / unit, narrow, width < TwoRowHeaderBelow ? HeaderNarrow : HeaderWide, player);
        if (now == _last)
            return;
        _last = now;
        foreach (var choose in forms)
            choose(now);
    }

    // A low window holds the player to its bar, without the button that would open it full; once the window is high
    // enough again the panel opens as it was before the window forced it.
    private void KeepPlayerToBar(bool low)
    {
        if (playerMotion is not { IsActiveAndEnabled: true } motion)
            return;
        if (low && !motion.bEstoyMinimizado)
        {
            motion.MinMaxPanel();
            _barForced = true;
        }
        else if (!low && _barForced)
        {
            if (motion.bEstoyMinimizado)
                motion.MinMaxPanel();
            _barForced = false;
        }

        if (low)
            motion.botonMaximizar?.SetActive(false);
        // The maximise button stands where the minimise one is; only one of them is shown at a time.
        motion.Owner.FindChild(MinimiseButton)?.SetActive(!low && motion.botonMaximizar is not { ActiveSelf: true });
    }
}

/// <summary>The window as the episode screen sees it, in units.</summary>
public readonly record struct Reflow(float Unit, float Width, float Height, bool Narrow, float HeaderHeight, float PlayerHeight)
{
    /// <summary>The height left to the panels between the header and the player panel.</summary>
    public float ContentHeight => Height - HeaderHeight - PlayerHeight;
}
