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
using static Velumbra.Scenes.Paleta.Galeria;
using Tamano = Velumbra.Scenes.Paleta.Tamano;
using Radio = Velumbra.Scenes.Paleta.Radio;

namespace Velumbra.Gallery;

/// <summary>
/// Every widget on one screen, for people and for the window test: a form card (text field "Campo", password,
/// button "Boton" that copies the field into "Resultado", toggle, slider, disabled button), a list card with a scroll
/// view of 50 rows, and a panel that slides in from the right behind a dim while "Abierto" is on.
/// </summary>
public static class GalleryScene
{
    private static readonly Surface Hoja = new(Tarjeta, Radio.Panel);
    private static readonly TextStyle Titulo = new(Tamano.Seccion, Tinta);
    private static readonly TextStyle Explicacion = new(Tamano.Normal, Apagado);

    private static readonly string[] Temas =
    [
        "Cardiología", "Neumología", "Pediatría", "Urgencias", "Neurología", "Dermatología", "Oncología", "Geriatría",
        "Endocrinología", "Nefrología",
    ];

    public static void Build(Scene scene)
    {
        var root = Root(scene, "Galeria", new Surface(Fondo));
        var demo = root.AddComponent<GalleryDemo>();

        Label(root, "Titulo", Place.Box(40, 24, 700, 48), "Galería de widgets", new TextStyle(Tamano.Titulo, Tinta));
        var abrir = PrimaryButton(root, "BotonPanel", "Mostrar panel", Place.Box(1040, 28, 200, 48));

        var form = Panel(root, "Formulario", Place.Box(40, 96, 580, 664), Hoja);
        Label(form, "CampoEtiqueta", Place.Box(32, 28, 516, 28), "Escribe un texto", Explicacion);
        var campo = TextField(form, "Campo", "Escribe aquí…", 32, 60);
        Label(form, "PasswordEtiqueta", Place.Box(32, 128, 516, 28), "Contraseña", Explicacion);
        TextField(form, "Password", "Tu contraseña", 32, 160).IsPassword = true;
        var boton = PrimaryButton(form, "Boton", "Mostrar texto", Place.Box(32, 232, 242, 52));
        var apagado = PrimaryButton(form, "BotonDesactivado", "No disponible", Place.Box(306, 232, 242, 52));
        apagado.Interactable = false;
        Label(form, "ResultadoEtiqueta", Place.Box(32, 304, 516, 28), "Resultado", Explicacion);
        var resultado = Label(form, "Resultado", Place.Box(32, 336, 516, 64), "Escribe algo y pulsa «Mostrar texto».", new TextStyle(Tamano.Subtitulo, Tinta));

        var recordar = ToggleRow(form, "Recordarme", "Recordarme en este equipo", 32, 420);
        var volumenTexto = Label(form, "VolumenTexto", Place.Box(32, 476, 300, 28), "Volumen: 50 %", Explicacion);
        var volumen = SliderBar(form, "Volumen", 32, 516, 400);
        var progreso = Progress(scene, form, 468, 476);
        Label(form, "Ayuda", Place.Box(32, 588, 516, 56), "Tab pasa al campo siguiente; Intro en el primer campo también muestra el texto.",
            new TextStyle(Tamano.Etiqueta, Apagado));

        var list = Panel(root, "Episodios", Place.Box(660, 96, 580, 664), Hoja);
        Label(list, "ListaTitulo", Place.Box(32, 24, 516, 36), "Episodios", Titulo);
        Rows(list);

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

    private static Animator SlidingPanel(SceneObject root, GalleryDemo demo)
    {
        var stage = root.CreateChild("PanelAnimado");
        var dim = stage.CreateChild("Fondo");
        Paint(dim, new Surface(Velo));
        dim.AddComponent<BlockingPanel>();
        dim.SetActive(false);

        var panel = Panel(stage, "Panel", Place.RightColumn(420, 48), Hoja);
        Label(panel, "PanelTitulo", Place.Box(32, 32, 356, 40), "Panel animado", Titulo);
        Label(panel, "PanelTexto", Place.Box(32, 88, 356, 200),
            "Se desliza desde la derecha al abrirse y vuelve a salir al cerrarse. Mientras está abierto, el fondo oscurecido no deja pulsar lo que hay detrás.",
            Explicacion);
        PrimaryButton(panel, "Cerrar", "Cerrar", Place.Box(32, 232, 160, 48)).OnClick.Add(demo.CerrarPanel);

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

    private static void Rows(SceneObject card)
    {
        var viewport = Panel(card, "Lista", Place.Box(24, 76, 532, 564), new Surface(Lista, Radio.Tarjeta));
        var view = ScrollView.AddTo(viewport);
        const float rowHeight = 64;
        const int count = 50;
        for (var i = 0; i < count; i++)
        {
            var row = Panel(view.RequireContent, $"Fila{i}", Place.Box(8, 8 + i * rowHeight, 504, rowHeight - 8), new Surface(i % 2 == 0 ? Tarjeta : Campo, Radio.Fila));
            row.AddComponent<Button>();
            Label(row, "TituloText", Place.Box(16, 0, 380, rowHeight - 8), $"Episodio {i + 1}: {Temas[i % Temas.Length]}",
                new TextStyle(Tamano.Normal, Tinta, TextAlignment.Left));
            Label(row, "DuracionText", Place.Box(400, 0, 88, rowHeight - 8), $"{12 + i * 7 % 48} min", new TextStyle(Tamano.Etiqueta, Apagado, TextAlignment.Right));
        }

        view.RequireContent.GetRequired<RectTransform>().SizeDelta = new Vector2(0, 16 + count * rowHeight);
    }

    private static InputField TextField(SceneObject parent, string name, string placeholder, float x, float y) =>
        Field(parent, name, Place.Box(x, y, 516, 52), new Surface(Campo, Radio.Fila), new TextStyle(Tamano.Boton, TextoCampo), placeholder);

    private static Button PrimaryButton(SceneObject parent, string name, string caption, Place place)
    {
        var button = Button(parent, name, place, new Surface(Primario, Radio.Campo));
        Label(button.Owner, "Texto", Place.Box(0, 0, place.Size.X, place.Size.Y), caption, new TextStyle(Tamano.Boton, Tarjeta, TextAlignment.Center));
        return button;
    }

    private static Toggle ToggleRow(SceneObject parent, string name, string label, float x, float y)
    {
        var o = Node(parent, name, Place.Box(x, y, 400, 36));
        var box = Panel(o, "Caja", Place.Box(0, 2, 32, 32), new Surface(Pista, Radio.Fila));
        var mark = Panel(box, "Marca", Place.Box(6, 6, 20, 20), new Surface(Primario, RadioMarca));
        Label(o, "Etiqueta", Place.Box(48, 0, 352, 36), label, new TextStyle(Tamano.Normal, Tinta, TextAlignment.Left));
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        return toggle;
    }

    private static Slider SliderBar(SceneObject parent, string name, float x, float y, float w)
    {
        var o = Panel(parent, name, Place.Box(x, y, w, 24), new Surface(Pista, Radio.Pildora(24)));
        var fill = Panel(o, "Relleno", Place.Box(0, 0, w, 24), new Surface(Primario, Radio.Pildora(24))).GetRequired<Image>();
        var handle = Panel(o, "Tirador", Place.Centre(new Vector2(0, 0.5f), 32, 32), new Surface(Tarjeta, Radio.Pildora(32)));
        var slider = o.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Handle = handle.GetRequired<RectTransform>();
        return slider;
    }

    /// <summary>A square filled radially over its track when the runtime can make textures, else a bar filled from the left.</summary>
    private static Image Progress(Scene scene, SceneObject parent, float x, float y)
    {
        var radial = scene.Runtime.HasFeature<ITextureFactory>();
        var size = radial ? 80 : 12;
        var radius = radial ? 0 : 6;
        var track = Panel(parent, "ProgresoFondo", Place.Box(x, y, 80, size), new Surface(Pista, radius));
        var image = Panel(track, "Progreso", Place.Box(0, 0, 80, size), new Surface(Primario, radius)).GetRequired<Image>();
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
