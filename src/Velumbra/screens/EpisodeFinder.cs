using System.Globalization;
using Velumbra.Catalogue;
using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Screens;

/// <summary>
/// The search field, filters and order above the episode list. Typing filters at once; the screen's keys put the
/// keyboard in the field (Control+F, "/") and Escape clears it. The filter and the order are kept as preferences; the search is not.
/// The count says how many episodes the list shows, and when none does the empty state says why, with a way back.
/// </summary>
public sealed class EpisodeFinder : Component
{
    public const string PreferenciaFiltro = "filtroEpisodios";
    public const string PreferenciaOrden = "ordenEpisodios";

    private static readonly CultureInfo Espanol = CultureInfo.GetCultureInfo("es-ES");

    public CargarContenidoDesdeJson pantalla = null!;
    public InputField campo = null!;
    /// <summary>The filter buttons, by <see cref="FiltroEpisodios"/>.</summary>
    public Button[] filtros = [];
    public Button orden = null!;
    public Text ordenTexto = null!;
    public Text conteo = null!;
    public SceneObject sinCoincidencias = null!;
    public Text sinCoincidenciasTexto = null!;
    public Button mostrarTodos = null!;
    /// <summary>The looks of the chosen filter and of the others.</summary>
    public ButtonLook elegido, otro;

    private bool _construida;

    protected override void Created()
    {
        SceneWiring.Require(this);
        var prefs = Services.Preferences;
        var filtro = Enum.TryParse<FiltroEpisodios>(prefs.GetString(PreferenciaFiltro), out var f) && Enum.IsDefined(f) ? f : FiltroEpisodios.Todos;
        var ordenGuardado = Enum.TryParse<OrdenEpisodios>(prefs.GetString(PreferenciaOrden), out var o) && Enum.IsDefined(o) ? o : OrdenEpisodios.MasRecientes;
        pantalla.MostrarEpisodios("", filtro, ordenGuardado);
        pantalla.VistaCambiada += Actualizar;
        campo.OnValueChanged.Add(texto => pantalla.MostrarEpisodios(texto, pantalla.Filtro, pantalla.Orden));
        campo.OnCancel.Add(Limpiar);
        for (var i = 0; i < filtros.Length; i++)
        {
            var elegidoAhora = (FiltroEpisodios)i;
            filtros[i].OnClick.Add(() => Elegir(elegidoAhora));
        }

        orden.OnClick.Add(CambiarOrden);
        mostrarTodos.OnClick.Add(MostrarTodos);
        Actualizar();
    }

    protected override void Destroyed() => pantalla.VistaCambiada -= Actualizar;

    /// <summary>Empties the search; the filter stays.</summary>
    public void Limpiar() => campo.Text = "";

    /// <summary>The empty state's way back: no search, every episode.</summary>
    public void MostrarTodos()
    {
        campo.SetText("", notify: false);
        Elegir(FiltroEpisodios.Todos);
    }

    public void Elegir(FiltroEpisodios filtro)
    {
        Guardar(PreferenciaFiltro, filtro.ToString());
        pantalla.MostrarEpisodios(campo.Text, filtro, pantalla.Orden);
    }

    public void CambiarOrden()
    {
        var nuevo = pantalla.Orden == OrdenEpisodios.MasRecientes ? OrdenEpisodios.MasAntiguos : OrdenEpisodios.MasRecientes;
        Guardar(PreferenciaOrden, nuevo.ToString());
        pantalla.MostrarEpisodios(campo.Text, pantalla.Filtro, nuevo);
    }

    /// <summary>Gives the field the keyboard (Control+F, "/"); false when the field is out of reach.</summary>
    public bool Enfocar()
    {
        if (!Alcanza())
            return false;
        Runtime.Feature<UiSystem>().Focus(campo);
        return true;
    }

    /// <summary>Escape outside the field: clears a search there is, if a key reaches the field.</summary>
    public bool BorrarBusqueda()
    {
        if (campo.Text.Length == 0 || !Alcanza())
            return false;
        Limpiar();
        return true;
    }

    private bool Alcanza() => campo.Interactable && Runtime.Feature<UiSystem>().KeyReaches(campo.Owner);

    private void Guardar(string clave, string valor)
    {
        Services.Preferences.SetString(clave, valor);
        Services.Preferences.Save();
    }

    /// <summary>The count, the chosen filter and order, and the empty state, after every change of the list.</summary>
    private void Actualizar()
    {
        var n = pantalla.Mostrados.Count;
        _construida |= pantalla.seccionPrincipal is { ActiveSelf: false };
        conteo.Content = !_construida ? "" : n == 1 ? "1 episodio" : n.ToString("N0", Espanol) + " episodios";
        for (var i = 0; i < filtros.Length; i++)
        {
            var look = (int)pantalla.Filtro == i ? elegido : otro;
            filtros[i].Looks = look.Fill;
            LayoutKit.Caption(filtros[i]).Color = look.Caption.Color;
        }

        ordenTexto.Content = pantalla.Orden.Texto();
        var vacio = _construida && n == 0 && (TextFold.QueryWords(pantalla.Consulta).Count > 0 || pantalla.Filtro != FiltroEpisodios.Todos);
        sinCoincidencias.SetActive(vacio);
        if (vacio)
            sinCoincidenciasTexto.Content = $"Ningún episodio coincide con «{(pantalla.Consulta.Trim().Length > 0 ? pantalla.Consulta.Trim() : pantalla.Filtro.Texto())}»";
    }
}
