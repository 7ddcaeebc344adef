using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// Lets the overlay's message pulse only while it reports work under way: while the overlay asks a question (its
/// buttons shown), the message stands still and fully drawn.
/// </summary>
public sealed class PulseWhileWaiting : Component
{
    public FadeInOutText? pulso;
    public SceneObject? botones;

    protected override void EveryFrame()
    {
        if (pulso is null)
            return;
        var pregunta = botones is { ActiveSelf: true };
        if (pulso.Enabled == !pregunta)
            return;
        pulso.Enabled = !pregunta;
        if (pregunta && GetComponent<Text>() is { } texto)
            texto.Color = texto.Color with { A = 1 };
    }
}
