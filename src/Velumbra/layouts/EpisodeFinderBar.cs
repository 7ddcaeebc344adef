using Velumbra.Catalogue;
using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// Above the episode list: the search field with the order beside it, the filters under them; the count on the
/// list's title row; the empty state over the list.
/// </summary>
public static class EpisodeFinderBar
{
    /// <summary>The bar's height: the field's row, a gap, the filters' row.</summary>
    public const float Alto = FilaCampo + Hueco + FilaFiltros;

    /// <summary>The bar's height in a low window: a lower field's row alone, the filters folded away.</summary>
    public const float AltoCompacto = 36;

    private const float FilaCampo = 44, FilaFiltros = 32, Hueco = 8, BelowGap = 4;

    /// <summary>The bar whole, as its field's row alone, or folded away.</summary>
    public enum Form
    {
        Whole,
        Field,
        Folded,
    }

    public readonly record struct Parts(SceneObject Bar, SceneObject SearchRow, SceneObject Filters)
    {
        /// <summary>Shows the bar in <paramref name="form"/>; the column it stands in places it.</summary>
        public void Fold(Form form)
        {
            Bar.SetActive(form != Form.Folded);
            Filters.SetActive(form == Form.Whole);
            var field = form == Form.Whole ? FilaCampo : AltoCompacto;
            SearchRow.GetRequired<LayoutItem>().Size = new System.Numerics.Vector2(float.NaN, field);
            // Its padding keeps the list a little further from it than the title is.
            Bar.GetRequired<LayoutItem>().Size = new System.Numerics.Vector2(float.NaN, (form == Form.Whole ? Alto : AltoCompacto) + BelowGap);
        }
    }

    /// <summary>
    /// Builds the bar in <paramref name="column"/>, the count in the list's <paramref name="titleRow"/> and the empty
    /// state in <paramref name="list"/>, the list's viewport.
    /// </summary>
    public static Parts Build(SceneObject column, SceneObject titleRow, SceneObject list, CargarContenidoDesdeJson c)
    {
        var bar = Column(column, "BuscadorEpisodios", Place.Sized(float.NaN, Alto + BelowGap), gap: Hueco, padding: new Edges(0, 0, 0, BelowGap)).Owner;
        var fila = Row(bar, "FilaBusqueda", Place.Sized(float.NaN, FilaCampo), gap: Hueco).Owner;
        var campo = Field(fila, "buscarEpisodios_if", Place.Grow(), Looks.Field with { Fill = States.Light with { Pressed = CardBackground } }, "Buscar episodios");
        campo.CharacterLimit = 120;
        var orden = Button(fila, "OrdenEpisodios_btn", Place.Sized(150, FilaCampo), Elegido(Otro), OrdenEpisodios.MasRecientes.Texto());

        var chips = Row(bar, "FiltrosEpisodios", Place.Sized(float.NaN, FilaFiltros), gap: 6).Owner;
        var filtros = new Button[4];
        foreach (var f in Enum.GetValues<FiltroEpisodios>())
            filtros[(int)f] = Button(chips, "Filtro" + f, Place.Sized(24 + 9 * f.Texto().Length, FilaFiltros), Elegido(Otro), f.Texto());

        var count = Label(titleRow, "ConteoEpisodiosText", Place.Fill, "", new TextStyle(TypeScale.Small, TextOn.Screen.Quiet, TextAlignment.Right));

        var vacio = Cards.Fitted(list, "SinCoincidencias", Place.Centre(new System.Numerics.Vector2(0.5f, 0.3f), 400, 0), new Edges(16, 12, 16, 18), 10,
            new Surface(CardBackground));
        var mensaje = Cards.Paragraph(vacio, "SinCoincidenciasText", "", new TextStyle(TypeScale.Label, TextOn.Card.Main, TextAlignment.Center));
        var todos = Button(vacio, "MostrarTodos_btn", Place.Sized(170, 40), Looks.Pill(States.Brand, TypeScale.Small), "Mostrar todos");
        todos.Owner.GetRequired<LayoutItem>().Align = Align.Centre;
        vacio.SetActive(false);

        var finder = bar.AddComponent<EpisodeFinder>();
        finder.pantalla = c;
        finder.campo = campo;
        finder.filtros = filtros;
        finder.orden = orden;
        finder.ordenTexto = Caption(orden);
        finder.conteo = count;
        finder.sinCoincidencias = vacio;
        finder.sinCoincidenciasTexto = mensaje;
        finder.mostrarTodos = todos;
        finder.elegido = Elegido(States.Brand, OnBrand);
        finder.otro = Elegido(Otro);
        return new Parts(bar, fila, chips);
    }

    /// <summary>A filter that is not chosen, and the order button: white, the card's text.</summary>
    private static readonly StateColors Otro = States.Light;

    private static ButtonLook Elegido(StateColors fill, Color? texto = null) =>
        new(fill, new TextStyle(TypeScale.Small, texto ?? TextOn.Card.Main), Radii.Pill(FilaFiltros));
}
