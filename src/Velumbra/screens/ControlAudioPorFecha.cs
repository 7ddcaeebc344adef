/*
 * Chooses the featured interview from the local date and fills the panel with it. FirstRun reads
 * month and day, and CheckWhatToShow turns them into a state from 0 to 3 that indexes the sprites,
 * the visibility table and the interview texts alike, and is also the id given to the play button.
 * These sources must therefore keep the same order.
 */
using System.Globalization;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;

namespace Velumbra.Screens;

/// <summary>
/// The featured-episode panel: once, before its first frame, picks one of four interviews by the device's month and
/// day, shows and hides the panel's element and message objects for it, and gives the play button its id.
/// </summary>
public sealed class ControlAudioPorFecha : Component
{
    public Image? imgPrincipal_Image;
    public Text? titulo_Text;
    public Text? subtitulo_Text;
    public Text? descripcion_Tex;
    public Text? duracion_Text;
    public Text? fechaMostrada_Text;
    public SceneObject? btnPlayAudio_GO;
    public Sprite?[] spritesImgPrincipal_Sprite = new Sprite?[4];
    /// <summary>
    /// Elements are indexed by the numbers in ObjetosPorEstado, so this array needs four entries
    /// and the messages three; single entries may be null and are skipped.
    /// </summary>
    public SceneObject?[] goElementosActivos_GO = new SceneObject?[4];
    public SceneObject?[] goMensajes_GO = new SceneObject?[3];
    public int idContenidoAMostrar;

    /// <summary>Element objects shown and message objects hidden, by state.</summary>
    private static readonly (int[] Mostrados, int[] Ocultos)[] ObjetosPorEstado =
    [
        ([], []),
        ([0, 1], [0]),
        ([1, 2], [0, 1]),
        ([2, 3], [0, 1, 2]),
    ];

    protected override void FirstRun()
    {
        var ahora = Services.LocalDate.Now;
        var mes = int.Parse(ahora.ToString("MM", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var dia = int.Parse(ahora.ToString("dd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        CheckWhatToShow(mes, dia);
    }

    private void CheckWhatToShow(int mes, int dia)
    {
        // January to 2 June gives 0, 3 to 16 June gives 1, 17 to 30 June gives 2, and July to
        // December gives 3. The year is not considered, so January returns to 0.
        var k = 0;
        if (mes == 6)
            k = dia > 16 ? 2 : dia > 2 ? 1 : 0;
        else if (mes >= 7)
            k = 3;
        idContenidoAMostrar = k;

        // Start from a known base, elements hidden and messages shown, so the table needs to list
        // only the exceptions. State 2, for example, shows elements 1 and 2 and leaves only
        // message 2 visible.
        foreach (var o in goElementosActivos_GO)
            o?.SetActive(false);
        foreach (var o in goMensajes_GO)
            o?.SetActive(true);
        var (mostrados, ocultos) = ObjetosPorEstado[k];
        foreach (var i in mostrados)
            goElementosActivos_GO[i]?.SetActive(true);
        foreach (var i in ocultos)
            goMensajes_GO[i]?.SetActive(false);

        if (imgPrincipal_Image != null)
            imgPrincipal_Image.Sprite = spritesImgPrincipal_Sprite[k];
        var entrevista = EntrevistaDestacada.PorEstado[k];
        Set(titulo_Text, entrevista.Titulo);
        Set(subtitulo_Text, entrevista.Invitado);
        Set(descripcion_Tex, entrevista.Descripcion);
        Set(duracion_Text, entrevista.Duracion);
        Set(fechaMostrada_Text, entrevista.Fecha);

        if (btnPlayAudio_GO?.GetComponent<IdDelBotonPlayGeneral>() is { } boton)
            boton.idDelAudio = k;
    }

    private static void Set(Text? text, string content)
    {
        if (text != null)
            text.Content = content;
    }
}
