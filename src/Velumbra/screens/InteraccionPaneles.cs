using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;

namespace Velumbra.Screens;

/// <summary>The tab bar: switches the main panels, moves the tab underline, and opens the links in the browser.</summary>
public sealed class InteraccionPaneles : Component
{
    /// <summary>The integer of <see cref="panelInteraccion"/> that selects the panel.</summary>
    public const string NumPanel = "NumPanel";

    public Animator? panelInteraccion;
    public SceneObject?[] subrayado = [];
    public SceneObject? panelReproduccion_GO;

    public void InicioPanel(int idPanel)
    {
        if (panelReproduccion_GO is { ActiveInHierarchy: true })
            FindInstance<AnimacionReproductorImage>()?.QuitarTitulo();
        panelInteraccion?.SetInteger(NumPanel, idPanel);
        foreach (var s in subrayado)
            s?.SetActive(false);
        subrayado[idPanel]?.SetActive(true);
    }

    /// <summary>Hands the address to the system browser; the opener refuses anything but http and https.</summary>
    public void IrAURL(string url) => Services.UrlOpener.Open(url);
}
