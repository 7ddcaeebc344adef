using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// Makes the text on its object pulse: its alpha rises from <see cref="minAlpha"/> to <see cref="maxAlpha"/> and falls
/// back, <see cref="timerAlpha"/> hundredths of alpha a second, on the fixed step. Each phase starts from its own bound.
/// </summary>
public sealed class FadeInOutText : Component
{
    public float minAlpha = 0.1f;
    public float maxAlpha = 0.9f;
    public float timerAlpha;
    private float minAlphaZ;
    private float maxAlphaZ;
    private float timerAlphaZ;
    private float alpha;
    private bool bVamosASumar = true;
    private Color rezColor;
    private Text? texto;

    /// <summary>The alpha last applied.</summary>
    public float Alpha => alpha;

    public bool Rising => bVamosASumar;

    protected override void FirstRun()
    {
        minAlphaZ = minAlpha;
        maxAlphaZ = maxAlpha;
        timerAlphaZ = timerAlpha / 100;
        alpha = minAlpha;
        texto = GetComponent<Text>();
        rezColor = texto?.Color ?? Color.Black;
    }

    protected override void FixedTick(double step)
    {
        var dt = (float)step;
        if (bVamosASumar)
        {
            minAlphaZ += timerAlphaZ * dt;
            alpha = minAlphaZ;
            if (minAlphaZ >= maxAlpha)
            {
                bVamosASumar = false;
                minAlphaZ = minAlpha;
            }
        }
        else
        {
            maxAlphaZ -= timerAlphaZ * dt;
            alpha = maxAlphaZ;
            if (maxAlphaZ <= minAlpha)
            {
                bVamosASumar = true;
                maxAlphaZ = maxAlpha;
            }
        }

        if (texto != null)
            texto.Color = rezColor with { A = alpha };
    }
}
