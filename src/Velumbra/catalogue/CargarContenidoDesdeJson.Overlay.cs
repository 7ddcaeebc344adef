using Velumbra.Engine.Tasks;

namespace Velumbra.Catalogue;

public sealed partial class CargarContenidoDesdeJson
{
    /// <summary>Shows the loading overlay with <paramref name="textoAMostrar"/>, with its buttons section or without.</summary>
    public void ControlPantallaDeCarga(string textoAMostrar, bool bSeMuestranBotones)
    {
        SetText(mensajePanelLoadingText, textoAMostrar);
        seccionDeBotonesLoading?.SetActive(bSeMuestranBotones);
        panelLoading?.SetActive(true);
    }

    /// <summary>
    /// Hides the overlay 5 seconds after the task starts, whatever it shows by then. Start it on any component; it
    /// acts on this screen's overlay and ends early if the starting component's object is destroyed.
    /// </summary>
    public IEnumerable<Wait?> QuitandoPantalla()
    {
        yield return Wait.Seconds(5);
        panelLoading?.SetActive(false);
    }
}
