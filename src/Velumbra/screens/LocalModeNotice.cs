using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// The header's quiet line in local mode: once the loading overlay has gone from a load that found no connection, it
/// says that the stored episodes are shown; a later load that is online takes it away.
/// </summary>
public sealed class LocalModeNotice : Component
{
    public const string Texto = "Sin conexión · se muestran los episodios guardados";

    public CargarContenidoDesdeJson? pantalla;
    public Text? texto;

    // The loading placeholder goes once a build has filled the screen.
    private bool Built => pantalla is { seccionPrincipal.ActiveSelf: false };

    protected override void EveryFrame()
    {
        if (pantalla is null || texto is null)
            return;
        var overlayUp = pantalla.panelLoading is { ActiveInHierarchy: true };
        if (!overlayUp)
            texto.Content = pantalla.realizarDescargaInterna && Built ? Texto : "";
    }
}
