using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// Shows the welcome card the first time the episode screen has been built on this machine, and closes it for good:
/// <see cref="Cerrar"/> starts its closing animation (its <see cref="Referencias"/> hides it at the end) and stores
/// that it was seen.
/// </summary>
public sealed class FirstRunWelcome : Component
{
    /// <summary>The stored preference that says the card was seen.</summary>
    public const string Preferencia = "bienvenidaVista";

    /// <summary>The trigger that leads the card's animation towards its state "Cerrar".</summary>
    public const string Cerrando = "Cerrando";

    public CargarContenidoDesdeJson? pantalla;
    public SceneObject? tarjeta;
    public Animator? anim;

    private bool decidido;

    protected override void EveryFrame()
    {
        if (decidido || pantalla is null || tarjeta is null)
            return;
        // After the first build, once nothing else on the screen (the loading overlay, a question) waits for an answer.
        if (pantalla.seccionPrincipal is { ActiveSelf: true } || AnotherPanelBlocks())
            return;
        decidido = true;
        if (!Services.Preferences.HasKey(Preferencia))
            tarjeta.SetActive(true);
    }

    private bool AnotherPanelBlocks()
    {
        foreach (var o in Owner.Scene.AllObjects())
            if (o != tarjeta && o.ActiveInHierarchy && o.GetComponent<BlockingPanel>() is { Enabled: true })
                return true;
        return false;
    }

    public void Cerrar()
    {
        if (tarjeta is not { ActiveSelf: true })
            return;
        anim?.SetTrigger(Cerrando);
        Services.Preferences.SetInt(Preferencia, 1);
        Services.Preferences.Save();
    }
}
