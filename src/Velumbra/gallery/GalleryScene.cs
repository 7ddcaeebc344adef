using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Gallery;

/// <summary>
/// Every part of the kit on one screen, for people and for the window test: a form card (text field "Campo",
/// password, button "Boton" that copies the field into "Resultado", a disabled button, toggle, slider, a text area
/// with its counter), a card with each part in each of its states, a list card with a scroll view of 50 rows, and a
/// panel that slides in from the right behind a dim while "Abierto" is on. The cards flow into as many columns as
/// the window holds, and the screen scrolls when they are taller than it.
/// </summary>
public static class GalleryScene
{
    private const float CardWidth = 380;
    private const float CardPadding = 24;

    private static readonly Surface Hoja = new(CardBackground, Radii.Panel);
    private static readonly TextStyle Titulo = new(TypeScale.Section, TextOn.Card.Main);
    private static readonly TextStyle Explicacion = new(TypeScale.Body, TextOn.Card.Quiet);

    private static readonly string[] Temas =
    [
        "Cardiología", "Neumología", "Pediatría", "Urgencias", "Neurología", "Dermatología", "Oncología", "Geriatría",
        "Endocrinología", "Nefrología",
    ];

    public static void Build(Scene scene)
    {
        var root = Root(scene, "Galeria", ScreenBackground);
        root.AddComponent<CanvasScale>().FollowWindow = true;
        var demo = root.AddComponent<GalleryDemo>();

        var vista = Node(root, "Vista", Place.Fill);
        var contenido = Column(vista, "Contenido", Place.TopRow(0), gap: 24, padding: Edges.Sides(40, 24));
        contenido.FitHeight = true;
        vista.AddComponent<ScrollView>().Content = contenido.Owner;

        var cabecera = Row(contenido.Owner, "Cabecera", Place.Sized(0, 48), gap: 24, align: Align.Centre);
        Label(cabecera.Owner, "Titulo", Place.Grow(), "Galería de widgets", new TextStyle(TypeScale.Title, TextOn.Screen.Main, TextAlignment.Left));
        var abrir = Button(cabecera.Owner, "BotonPanel", Place.Sized(220, 48), Looks.Primary, "Mostrar panel");

        var tarjetas = Wrap(contenido.Owner, "Tarjetas", Place.Sized(0, float.NaN), gap: 24, columnWidth: CardWidth);
        var (boton, campo, resultado, volumenTexto, volumen, progreso, recordar) = Form(scene, tarjetas.Owner);
        States(tarjetas.Owner);
        Rows(tarjetas.Owner);

        var panel = SlidingPanel(root, demo);

        demo.campo = campo;
        demo.resultado = resultado;
        demo.volumenTexto = volumenTexto;
        demo.progreso = progreso;
        demo.panelAnimator = panel;
        boton.OnClick.Add(demo.MostrarTexto);
        campo.OnSubmit.Add(demo.MostrarTexto);
        abrir.OnClick.Add(demo.AbrirPanel);
        volumen.OnValueChanged.Add(demo.CambiarVolumen);
        volumen.SetValue(0.5f, notify: false);
        progreso.FillAmount = 0.5f;
        recordar.SetIsOn(true, notify: false);
    }

    private static Stack Card(SceneObject parent, string name, string title)
    {
        var card = Column(parent, name, Place.Sized(0, float.NaN), gap: 10, padding: Edges.All(CardPadding));
        Paint(card.Owner, Hoja);
        Label(card.Owner, name + "Titulo", Place.Sized(0, 40), title, Titulo);
        return card;
    }

    private static (Button Boton, InputField Campo, Text Resultado, Text VolumenTexto, Slider Volumen, Image Progreso, Toggle Recordar) Form(Scene scene, SceneObject parent)
    {
        var form = Card(parent, "Formulario", "Formulario").Owner;
        Label(form, "CampoEtiqueta", Place.Sized(0, 24), "Escribe un texto", Explicacion);
        var campo = Field(form, "Campo", Place.Sized(0, 48), Looks.Field, "Escribe aquí…");
        Label(form, "PasswordEtiqueta", Place.Sized(0, 24), "Contraseña", Explicacion);
        Field(form, "Password", Place.Sized(0, 48), Looks.Field, "Tu contraseña").IsPassword = true;

        var botones = Row(form, "Botones", Place.Sized(0, 48), gap: 12);
        var boton = Button(botones.Owner, "Boton", Place.Grow(), Looks.Primary, "Mostrar texto");
        Button(botones.Owner, "BotonDesactivado", Place.Grow(), Looks.Primary, "No disponible").Interactable = false;

        Label(form, "ResultadoEtiqueta", Place.Sized(0, 24), "Resultado", Explicacion);
        var resultado = Label(form, "Resultado", Place.Sized(0, 56), "Escribe algo y pulsa «Mostrar texto».", new TextStyle(TypeScale.Label, TextOn.Card.Main));
        var recordar = Toggle(form, "Recordarme", Place.Sized(0, 36), Looks.Check, "Recordarme en este equipo");

        var volumenTexto = Label(form, "VolumenTexto", Place.Sized(0, 24), "Volumen: 50 %", Explicacion);
        var fila = Row(form, "VolumenFila", Place.Sized(0, 40), gap: 24, align: Align.Centre);
        var volumen = Slider(fila.Owner, "Volumen", Place.Grow(1, 32), Looks.Bar);
        var progreso = Progress(scene, fila.Owner);

        Label(form, "NotasEtiqueta", Place.Sized(0, 24), "Notas", Explicacion);
        TextArea(form, "Notas", Place.Sized(0, 96), Looks.Field, "Varias líneas: Intro empieza otra", 200, Place.Sized(0, 18));
        Label(form, "Ayuda", Place.Sized(0, float.NaN), "Tab pasa al campo siguiente; Intro en el primer campo también muestra el texto.", Explicacion);
        return (boton, campo, resultado, volumenTexto, volumen, progreso, recordar);
    }

    /// <summary>Each input part in each of its states, as the palette paints them; a clear panel keeps the samples from being pressed.</summary>
    private static void States(SceneObject parent)
    {
        var card = Card(parent, "Estados", "Estados").Owner;
        foreach (var (state, name) in new[] { (WidgetState.Normal, "Normal"), (WidgetState.Hover, "Encima"), (WidgetState.Pressed, "Pulsado"), (WidgetState.Disabled, "Desactivado") })
        {
            var row = Row(card, "Estado" + name, Place.Sized(0, 40), gap: 12, align: Align.Centre);
            Label(row.Owner, "Nombre", Place.Sized(96, 24), name, Explicacion.Aligned(TextAlignment.Left));
            Button(row.Owner, "Boton", Place.Grow(1, 40), Looks.Primary with { Caption = Looks.Primary.Caption.Sized(TypeScale.Body) }, "Botón").ShownAs = state;
            var toggle = Toggle(row.Owner, "Casilla", Place.Sized(28, 28), Looks.Check);
            toggle.ShownAs = state;
            toggle.SetIsOn(state != WidgetState.Normal, notify: false);
            var slider = Slider(row.Owner, "Deslizador", Place.Sized(72, 28), Looks.Bar with { HandleSide = 20 });
            slider.ShownAs = state;
            slider.SetValue(0.6f, notify: false);
        }

        foreach (var (state, name) in new[] { (WidgetState.Normal, "Normal"), (WidgetState.Hover, "Encima"), (WidgetState.Focused, "Con el teclado"), (WidgetState.Disabled, "Desactivado") })
        {
            var row = Row(card, "Campo" + name, Place.Sized(0, 44), gap: 12, align: Align.Centre);
            Label(row.Owner, "Nombre", Place.Sized(96, 40), name, Explicacion.Aligned(TextAlignment.Left));
            var field = Field(row.Owner, "Campo", Place.Grow(1, 44), Looks.Field, "Campo");
            field.ShownAs = state;
            if (state == WidgetState.Focused)
                field.SetText("Texto escrito", notify: false);
        }

        var veil = Node(card, "Muestras", Place.Fill);
        Paint(veil, new Surface(Color.Clear));
        veil.AddComponent<BlockingPanel>();
    }

    private static Animator SlidingPanel(SceneObject root, GalleryDemo demo)
    {
        var stage = root.CreateChild("PanelAnimado");
        var dim = stage.CreateChild("Fondo");
        Paint(dim, new Surface(Veil with { A = 0 }));
        dim.AddComponent<BlockingPanel>();
        dim.SetActive(false);

        var panel = Panel(stage, "Panel", Place.RightColumn(420, 48), Hoja);
        var column = Column(panel, "Contenido", Place.Fill, gap: 16, padding: Edges.All(32));
        Label(column.Owner, "PanelTitulo", Place.Sized(0, 40), "Panel animado", Titulo);
        Label(column.Owner, "PanelTexto", Place.Sized(0, float.NaN),
            "Se desliza desde la derecha al abrirse y vuelve a salir al cerrarse. Mientras está abierto, el fondo oscurecido no deja pulsar lo que hay detrás.",
            Explicacion);
        Button(column.Owner, "Cerrar", Place.Sized(160, 48), Looks.Primary, "Cerrar").OnClick.Add(demo.CerrarPanel);
        column.Align = Align.Start;

        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        var closed = layer.AddState("Cerrado", 0.3f, Ease.InOutCubic)
            .AnchoredPosition("Panel", new Vector2(460, 0)).Alpha("Fondo", 0).Shown("Fondo", false).Shown("Panel", false);
        var open = layer.AddState("Abierto", 0.35f, Ease.OutCubic)
            .AnchoredPosition("Panel", new Vector2(-24, 0)).Alpha("Fondo", 0.45f).Shown("Fondo", true).Shown("Panel", true);
        closed.To("Abierto").WhenBool("Abierto", true);
        open.To("Cerrado").WhenBool("Abierto", false);
        var animator = stage.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static void Rows(SceneObject parent)
    {
        var card = Card(parent, "Episodios", "Episodios").Owner;
        var viewport = Panel(card, "Lista", Place.Sized(0, 564), new Surface(FieldBackground, Radii.Card));
        var view = ScrollView.AddTo(viewport);
        var content = view.RequireContent;
        var rows = content.AddComponent<Stack>();
        rows.Gap = 8;
        rows.Padding = Edges.All(8);
        rows.FitHeight = true;
        for (var i = 0; i < 50; i++)
        {
            var row = Row(content, $"Fila{i}", Place.Sized(0, 56), gap: 8, padding: Edges.Sides(16, 0));
            Paint(row.Owner, new Surface(i % 2 == 0 ? CardBackground : Background, Radii.Row));
            row.Owner.AddComponent<Button>();
            Label(row.Owner, "TituloText", Place.Grow(), $"Episodio {i + 1}: {Temas[i % Temas.Length]}", new TextStyle(TypeScale.Label, TextOn.Card.Main, TextAlignment.Left));
            Label(row.Owner, "DuracionText", Place.Sized(72, 0), $"{12 + i * 7 % 48} min", new TextStyle(TypeScale.Body, TextOn.Card.Quiet, TextAlignment.Right));
        }
    }

    /// <summary>A square filled radially over its track when the runtime can make textures, else a bar filled from the left.</summary>
    private static Image Progress(Scene scene, SceneObject parent)
    {
        var radial = scene.Runtime.HasFeature<ITextureFactory>();
        var (width, height) = radial ? (40, 40) : (80, 12);
        var radius = radial ? 0 : 6;
        var track = Panel(parent, "ProgresoFondo", Place.Sized(width, height), new Surface(Border, radius));
        var image = Panel(track, "Progreso", Place.Fill, new Surface(Brand, radius)).GetRequired<Image>();
        if (radial)
        {
            image.Sprite = Placeholder.WhiteSprite(scene.Runtime.Feature<ITextureFactory>());
            image.FillMethod = FillMethod.Radial360;
        }
        else
        {
            image.FillMethod = FillMethod.Horizontal;
        }

        return image;
    }
}
