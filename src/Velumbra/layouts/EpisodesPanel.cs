using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The episodes panel, on stacks: wide, the principal section over the two episodes before it beside the list with
/// its search; narrow, the principal section above the list as a card, as one row, or folded away, whichever leaves
/// the list two whole rows (one in a window too low even for that). The forms are chosen for the window; the stacks
/// place everything.
/// </summary>
public static class EpisodesPanel
{
    /// <summary>The list's rows are this high.</summary>
    public const float RowHeight = 168;

    private const float WideMargin = 24, WideTop = 16, WideGap = 20, SlotsHeight = 196, WideTitle = 30;
    private const float NarrowMargin = 16, NarrowPad = 8, NarrowTitle = 24, TitleGap = 4;

    /// <summary>The least height of the principal section's forms: a card keeps a line of its description.</summary>
    private const float CardLeast = 308, CompactHeight = 232, RowFormHeight = 56;

    /// <summary>The two episodes before the latest show under the principal section while they leave it this high.</summary>
    private const float SlotsLeave = 320;

    /// <summary>A card's cover and texts share its heading in this proportion: a 400-unit cover at the 1280-unit design.</summary>
    private const float CoverShare = 400, DetailsShare = 279.2f;

    /// <summary>What a card keeps below its cover: two lines of description, the buttons and the gaps around them.</summary>
    private const float CoverRoom = 160;

    private sealed record Parts(Stack Panel, Stack MainColumn, Principal Principal, SceneObject Slots, SceneObject ListColumn,
        SceneObject ListTitle, EpisodeFinderBar.Parts Finder);

    /// <summary>The principal section's stacks and the parts whose size or look changes with its form.</summary>
    private sealed record Principal(Stack Card, Stack Heading, Image Picture, Stack Details, Stack Dates, SceneObject Buttons, CargarContenidoDesdeJson C);

    private enum PrincipalForm
    {
        Card,
        Compact,
        Row,
        Folded,
    }

    /// <summary>Builds the panel's parts into <paramref name="panel"/>; returns the search bar.</summary>
    public static EpisodeFinderBar.Parts Build(SceneObject panel, SceneObject root, CargarContenidoDesdeJson c, Sprite? progreso, ScreenReflow reflow)
    {
        var stack = panel.AddComponent<Stack>();
        var main = Column(panel, "MainColumn", Place.Grow(3), gap: WideGap);
        var principal = BuildPrincipal(main.Owner, c, progreso);
        var slots = BuildSlots(main.Owner, c, progreso);

        var listColumn = Column(panel, "ListColumn", Place.Grow(2) with { Least = 400, Most = 640 }, gap: TitleGap).Owner;
        var titleRow = Node(listColumn, "ListTitleRow", Place.Sized(float.NaN, WideTitle));
        var listTitle = Label(titleRow, "ListadoTituloText", Place.Fill, "Todos los episodios", new TextStyle(TypeScale.Label, Brand)).Owner;
        var list = BuildList(listColumn, root, c, progreso);
        var finder = EpisodeFinderBar.Build(listColumn, titleRow, list, c);
        // Above the list, so the keyboard reaches the search before the rows.
        finder.Bar.SetSiblingIndex(listColumn.Children.ToList().IndexOf(list));
        BuildPlaceholder(panel, c);

        var parts = new Parts(stack, main, principal, slots, listColumn, titleRow, finder);
        reflow.forms.Add(r => ChooseForm(r, parts));
        return finder;
    }

    private static Principal BuildPrincipal(SceneObject column, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var card = Column(column, "SeccionEpisodioPrincipal", Place.Grow(), gap: 8, padding: Edges.All(16));
        Paint(card.Owner, EpisodeCard);
        // The cover beside the title, the guest and the date; the description under them, the buttons at the foot.
        var heading = Row(card.Owner, "Heading", Place.Auto, gap: 16, padding: new Edges(0, 0, 0, 4), align: Align.Start);
        c.fotoPrincipalImage = Picture(heading.Owner, "fotoPrincipalImage", Place.Sized(400, 200), null, keepAspect: false);
        c.principalPlayingMark = PlayingMark(c.fotoPrincipalImage.Owner, 8, 8);
        var details = Column(heading.Owner, "Details", Place.Sized(0, float.NaN) with { Weight = 1 }, gap: 4);
        c.tituloPrincipalText = Label(details.Owner, "tituloPrincipalText", Place.Sized(0, 84), "", Texto(TypeScale.Button));
        c.entrevistadoPrincipalText = Label(details.Owner, "entrevistadoPrincipalText", Place.Sized(0, 52), "", EnMarca(TypeScale.Body));
        var dates = Column(details.Owner, "Dates", Place.Auto, gap: 4);
        c.fechaPrincipalText = Label(dates.Owner, "fechaPrincipalText", Place.Sized(0, 22), "", Dato(TypeScale.Body));
        c.duracionPrincipalText = Label(dates.Owner, "duracionPrincipalText", Place.Sized(0, 22), "", Dato(TypeScale.Body));
        c.descripcionPrincipalText = Label(card.Owner, "descripcionPrincipalText", Place.Grow(), "", Texto(TypeScale.Body));
        var botones = Node(card.Owner, "BotonesPrincipal", Place.Sized(500, 44));
        botones.GetRequired<LayoutItem>().Align = Align.Start;
        var buttons = EpisodeButtons(botones, c, "btnPlayPrincipal", "btnDescargaPrincipal", "edoDescargaPrincipalText",
            "loadingDescargaPrincipalImage", 0, 0, 150, 44, progreso);
        (c.btnPlayPrincipal, c.btnDescargaPrincipal, c.edoDescargaPrincipalText, c.loadingDescargaPrincipalImage, c.principalMarkText) = buttons;
        return new Principal(card, heading, c.fotoPrincipalImage, details, dates, botones, c);
    }

    /// <summary>The two episodes before the latest, side by side, in one row that the screen hides when it lacks the height.</summary>
    private static SceneObject BuildSlots(SceneObject column, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var anteriores = Row(column, "AudiosAnteriores", Place.Sized(float.NaN, SlotsHeight), gap: WideGap).Owner;
        // The more recent of the two (slot 1) comes first, reading from the left.
        for (var k = 1; k >= 0; k--)
        {
            var slot = Panel(anteriores, $"espaciosAudiosAnteriores{k}", Place.Grow(), EpisodeCard);
            c.espaciosAudiosAnteriores[k] = slot;
            c.fotoInferiorImage[k] = Picture(slot, $"fotoInferiorImage{k}", Place.Box(12, 12, 96, 96), null, keepAspect: false);
            c.tituloInferiorText[k] = Label(slot, $"tituloInferiorText{k}", Place.Across(120, 12, 12, 46), "", Texto(TypeScale.Body));
            c.descripcionCortaText[k] = Label(slot, $"descripcionCortaText{k}", Place.Across(120, 60, 12, 52), "", Dato(TypeScale.Small));
            c.fechaInferiorText[k] = Label(slot, $"fechaInferiorText{k}", Place.Box(12, 118, 160, 20), "", Dato(TypeScale.Small));
            c.duracionInferiorText[k] = Label(slot, $"duracionInferiorText{k}", Place.Box(180, 118, 160, 20), "", Dato(TypeScale.Small));
            var (play, descarga, estado, carga, marca) = EpisodeButtons(slot, c, $"btnPlayInferior{k}", $"btnDescargaInferior{k}",
                $"edoDescargaInferiorText{k}", $"loadingInferiorImage{k}", 12, 146, 110, 38, progreso);
            c.slotMarkText[k] = marca;
            c.btnPlayInferior[k] = play;
            c.btnDescargaInferior[k] = descarga;
            c.edoDescargaInferiorText[k] = estado;
            c.loadingInferiorImage[k] = carga;
        }

        return anteriores;
    }

    private static SceneObject BuildList(SceneObject column, SceneObject root, CargarContenidoDesdeJson c, Sprite? progreso)
    {
        var viewport = Panel(column, "ListadoPodcast", Place.Grow(), EpisodeCard);
        var content = Node(viewport, "espacioListadoPodcastGO", Place.TopRow(0));
        content.AddComponent<AjustarTamanoContent>();
        viewport.AddComponent<ScrollView>().Content = content;
        // Hidden until the placeholder goes, so that it is enabled, and sized, once the first build has filled it.
        content.SetActive(false);
        c.espacioListadoPodcastGO = content;

        // The template of one row, cloned for each episode; its texts follow the list's width.
        var element = Node(root, "elementoPodcasListaGO", Place.TopRow(RowHeight));
        Panel(element, "Separador", Place.Across(12, RowHeight - 2, 12, 1), new Surface(Divider));
        Picture(element, "FotoImage", Place.Box(12, 16, 96, 96), null, keepAspect: false);
        PlayingMark(element, 18, 90);
        Label(element, "TituloText", Place.Across(120, 12, 16, 44), "", Texto(TypeScale.Body));
        Label(element, "DescripcionText", Place.Across(120, 58, 16, 40), "", Dato(TypeScale.Small));
        Label(element, "FechaText", Place.Box(120, 100, 160, 20), "", Dato(TypeScale.Small));
        Label(element, "DuracionText", Place.Box(290, 100, 160, 20), "", Dato(TypeScale.Small));
        var (_, _, estado, _, _) = EpisodeButtons(element, c, "PlayButton", "DownloadButton", "EdoDescargaText", "LoadingImage",
            120, 124, 110, 34, progreso);
        estado.Content = "Descargar";
        element.SetActive(false);
        c.elementoPodcasListaGO = element;
        return viewport;
    }

    private static void BuildPlaceholder(SceneObject panel, CargarContenidoDesdeJson c)
    {
        var placeholder = Panel(panel, "seccionPrincipal", Place.Fill, ScreenBackground);
        Label(placeholder, "CargandoText", Place.Fill, "Preparando los episodios…", Dato(TypeScale.Button).Aligned(TextAlignment.Center));
        placeholder.AddComponent<ShowWhenHidden>().target = c.espacioListadoPodcastGO;
        c.seccionPrincipal = placeholder;
    }

    /// <summary>
    /// The panel's form for a window: wide, the list beside the principal section (the two before it under the
    /// section while that leaves it a card); narrow, the section above the list in the largest form that leaves the
    /// list two whole rows, the search folded to its field's row, or away, when even the folded section leaves too little.
    /// </summary>
    private static void ChooseForm(Reflow r, Parts p)
    {
        var h = r.ContentHeight;
        p.Panel.Row = !r.Narrow;
        if (!r.Narrow)
        {
            p.Panel.Gap = WideGap;
            p.Panel.Padding = Edges.Sides(WideMargin, WideTop);
            var avail = h - 2 * WideTop;
            var withSlots = avail - SlotsHeight - WideGap >= SlotsLeave;
            p.Slots.SetActive(withSlots);
            var room = withSlots ? avail - SlotsHeight - WideGap : avail;
            var beside = room >= CardLeast ? PrincipalForm.Card : room >= CompactHeight ? PrincipalForm.Compact : PrincipalForm.Row;
            Show(p, beside, grows: beside != PrincipalForm.Row, coverHeight: room - CoverRoom);
            Ask(p.ListColumn, Place.Grow(2) with { Least = 400, Most = 640 });
            ListTitle(p, WideTitle);
            p.Finder.Fold(avail - WideTitle - TitleGap - EpisodeFinderBar.Alto - 8 < 2 * RowHeight ? EpisodeFinderBar.Form.Field : EpisodeFinderBar.Form.Whole);
            return;
        }

        p.Panel.Gap = NarrowPad;
        p.Panel.Padding = Edges.Sides(NarrowMargin, NarrowPad);
        p.Slots.SetActive(false);
        Ask(p.ListColumn, Place.Grow());
        var listRoom = h - 2 * NarrowPad - (EpisodeFinderBar.Alto + NarrowPad);
        if (listRoom - (NarrowTitle + TitleGap) < 2 * RowHeight)
        {
            // Too low for the title and the whole search above two rows: the search as its field's row alone while that
            // leaves as many whole rows as none would (or two), else folded too.
            Show(p, PrincipalForm.Folded, grows: false, coverHeight: 0);
            p.ListTitle.SetActive(false);
            static int Rows(float room) => (int)(room / RowHeight);
            var withSearch = Rows(h - 2 * NarrowPad - (EpisodeFinderBar.AltoCompacto + NarrowPad));
            p.Finder.Fold(withSearch >= 2 || withSearch >= Rows(h - 2 * NarrowPad) ? EpisodeFinderBar.Form.Field : EpisodeFinderBar.Form.Folded);
            return;
        }

        // Above the list: the section, the list's title, and the gaps between and around them.
        float ListRoom(float section) => listRoom - (section + NarrowPad + NarrowTitle + TitleGap);
        var form = ListRoom(CompactHeight) >= 2 * RowHeight ? PrincipalForm.Compact
            : ListRoom(RowFormHeight) >= RowHeight ? PrincipalForm.Row : PrincipalForm.Folded;
        Show(p, form, grows: false, coverHeight: 0);
        if (form == PrincipalForm.Folded)
            p.ListTitle.SetActive(false);
        else
            ListTitle(p, NarrowTitle);
        p.Finder.Fold(EpisodeFinderBar.Form.Whole);
    }

    private static void ListTitle(Parts p, float height)
    {
        p.ListTitle.SetActive(true);
        Ask(p.ListTitle, Place.Sized(float.NaN, height));
    }

    /// <summary>
    /// The principal section in <paramref name="form"/>: which of its parts show, at which size, in a column or a row;
    /// a card's cover no higher than <paramref name="coverHeight"/>.
    /// </summary>
    private static void Show(Parts p, PrincipalForm form, bool grows, float coverHeight)
    {
        var s = p.Principal;
        var c = s.C;
        p.MainColumn.Owner.SetActive(form != PrincipalForm.Folded);
        if (form == PrincipalForm.Folded)
            return;
        Ask(p.MainColumn.Owner, p.Panel.Row ? Place.Grow(3) : Place.Auto);
        var row = form == PrincipalForm.Row;
        Ask(s.Card.Owner, grows ? Place.Grow() : Place.Sized(float.NaN, form switch
        {
            PrincipalForm.Compact => CompactHeight,
            _ => RowFormHeight,
        }));
        s.Card.Row = row;
        s.Card.Gap = row ? 12 : 8;
        s.Card.Padding = Edges.All(row ? 6 : 16);
        // One row: the cover and the title take what the buttons leave.
        Ask(s.Heading.Owner, row ? Place.Sized(0, RowFormHeight - 12) with { Weight = 1 } : Place.Auto);
        s.Heading.Gap = row ? 12 : 16;
        s.Heading.Padding = new Edges(0, 0, 0, row ? 0 : 4);
        // A card's cover shares the heading with the texts, twice as wide as high; the smaller forms' covers are fixed.
        Ask(s.Picture.Owner, form switch
        {
            PrincipalForm.Card => Place.Grow(CoverShare) with { Most = Math.Max(0, 2 * coverHeight), Aspect = 2 },
            PrincipalForm.Compact => Place.Sized(200, 100),
            _ => Place.Sized(2 * (RowFormHeight - 12), RowFormHeight - 12),
        });
        Ask(s.Details.Owner, Place.Sized(0, float.NaN) with { Weight = form == PrincipalForm.Card ? DetailsShare : 1 });

        c.tituloPrincipalText!.FontSize = form switch
        {
            PrincipalForm.Card => TypeScale.Button,
            PrincipalForm.Compact => TypeScale.Label,
            _ => TypeScale.Body,
        };
        Ask(c.tituloPrincipalText.Owner, Place.Sized(0, form switch
        {
            PrincipalForm.Card => 84,
            PrincipalForm.Compact => 52,
            _ => RowFormHeight - 12,
        }));
        foreach (var detail in new SceneObject[] { c.entrevistadoPrincipalText!.Owner, s.Dates.Owner, c.descripcionPrincipalText!.Owner })
            detail.SetActive(!row);
        Ask(c.entrevistadoPrincipalText.Owner, Place.Sized(0, form == PrincipalForm.Card ? 52 : 22));
        // A card's dates one under the other; a compact card's side by side.
        s.Dates.Row = form == PrincipalForm.Compact;
        Ask(s.Dates.Owner, s.Dates.Row ? Place.Sized(float.NaN, 22) : Place.Auto);
        foreach (var date in new[] { c.fechaPrincipalText!.Owner, c.duracionPrincipalText!.Owner })
            Ask(date, s.Dates.Row ? Place.Grow() : Place.Sized(0, 22));
        c.descripcionPrincipalText.FontSize = form == PrincipalForm.Card ? TypeScale.Body : TypeScale.Small;
        Ask(s.Buttons, Place.Sized(row ? 380 : 500, 44));
        s.Buttons.GetRequired<LayoutItem>().Align = row ? Align.Centre : Align.Start;
    }

    /// <summary>What a part asks of its stack in this form; the stack places it.</summary>
    private static void Ask(SceneObject o, Place ask) => ask.Apply(o);

    private static TextStyle Texto(float size) => new(size, Ink);

    private static TextStyle Dato(float size) => new(size, Grey);

    private static TextStyle EnMarca(float size) => new(size, Brand);

    /// <summary>
    /// The small mark over an episode's picture while it plays: three bars in the accent colour on a dark pill. Hidden
    /// until its episode plays.
    /// </summary>
    private static SceneObject PlayingMark(SceneObject parent, float x, float y)
    {
        var mark = Panel(parent, CargarContenidoDesdeJson.PlayingMarkName, Place.Box(x, y, 26, 18), new Surface(BrandDark, Radii.Pill(18)));
        foreach (var (bx, h) in new[] { (7f, 8f), (11.5f, 12f), (16f, 6f) })
            Panel(mark, "Barra", Place.Box(bx, 15 - h, 3, h), new Surface(Accent));
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// A play button, a download button with its pictures and progress, the state text beside them and the listening
    /// mark under that text.
    /// </summary>
    private static (SceneObject Play, SceneObject Download, Text State, Image Progress, Text Mark) EpisodeButtons(
        SceneObject parent, CargarContenidoDesdeJson c, string playName, string downloadName, string stateName,
        string progressName, float x, float y, float playWidth, float height, Sprite? progreso)
    {
        var escuchar = Button(parent, playName, Place.Box(x, y, playWidth, height), Looks.Pill(States.Brand, TypeScale.Body), "▶ Escuchar");
        var play = escuchar.Owner;
        escuchar.OnClick.Add(play.AddComponent<SetIdAudio>().AprietoBtnPlay);

        var download = Node(parent, downloadName, Place.Box(x + playWidth + Spacing.Gap, y, height, height));
        var icon = download.AddComponent<Image>();
        icon.Sprite = c.audioDescargadoSprite[0];
        icon.PreserveAspect = true;
        download.AddComponent<Button>().OnClick.Add(download.AddComponent<SetIdAudio>().ApreteBotonDescargar);

        var textX = x + playWidth + height + Spacing.Margin;
        var state = Label(parent, stateName, Place.Box(textX, y, 150, height * 0.6f), "", Dato(TypeScale.Small).Aligned(TextAlignment.Left));
        var bar = Panel(parent, progressName, Place.Box(textX, y + height * 0.7f, 150, 5), new Surface(Brand)).GetRequired<Image>();
        var mark = Label(parent, CargarContenidoDesdeJson.MarkName, Place.Across(textX, y + height * 0.6f, 12, height * 0.45f), "", Dato(TypeScale.Small));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;

        var record = download.GetRequired<SetIdAudio>();
        record.soyBtnDescarga = true;
        record.btnPlay = play;
        record.loadingDescargaImage = bar;
        record.textoDescagaText = state;
        record.audioDescargadoSprite = c.audioDescargadoSprite[1];
        record.spriteNormalSprite = progreso;
        return (play, download, state, bar, mark);
    }
}
