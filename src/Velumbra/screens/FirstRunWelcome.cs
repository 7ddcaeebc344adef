using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;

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
        // After the first build, once the loading overlay is out of the way.
        if (pantalla.seccionPrincipal is { ActiveSelf: true } || pantalla.panelLoading is { ActiveSelf: true })
            return;
        decidido = true;
        if (!Services.Preferences.HasKey(Preferencia))
            tarjeta.SetActive(true);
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
