using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;

namespace Velumbra.Screens;

/// <summary>Hides its own object once its animation has reached the closing state.</summary>
public sealed class Referencias : Component
{
    public const string Cerrar = "Cerrar";

    public Animator? anim;

    protected override void EveryFrame()
    {
        if (anim != null && anim.CurrentStateName(0) == Cerrar)
            Owner.SetActive(false);
    }
}
