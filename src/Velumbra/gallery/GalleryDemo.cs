using System.Globalization;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Gallery;

/// <summary>What the gallery's widgets do when pressed: the operations its layout binds their events to.</summary>
public sealed class GalleryDemo : Component
{
    public InputField? campo;
    public Text? resultado;
    public Text? volumenTexto;
    public Image? progreso;
    public Animator? panelAnimator;

    /// <summary>Shows the text typed into the field (the window test looks for it on screen).</summary>
    public void MostrarTexto() => resultado!.Content = campo!.Text.Length > 0 ? campo.Text : "(vacío)";

    public void CambiarVolumen(float value)
    {
        volumenTexto!.Content = string.Create(CultureInfo.InvariantCulture, $"Volumen: {Math.Round(value * 100)} %");
        progreso!.FillAmount = value;
    }

    public void AbrirPanel() => panelAnimator!.SetBool("Abierto", true);

    public void CerrarPanel() => panelAnimator!.SetBool("Abierto", false);

    public void CambiarPanel(bool abierto) => panelAnimator!.SetBool("Abierto", abierto);
}
