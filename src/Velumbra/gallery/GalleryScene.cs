using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using static Velumbra.Engine.UI.SceneBuilding;

namespace Velumbra.Gallery;

/// <summary>
/// Every widget on one screen, for people and for the window test: a form card (text field "Campo", password,
/// button "Boton" that copies the field into "Resultado", toggle, slider, disabled button), a list card with a scroll
/// view of 50 rows, and a panel that slides in from the right behind a dim while "Abierto" is on.
/// </summary>
public static class GalleryScene
{
    private static readonly Color Background = Color.FromHex("#EEF1F5");
    private static readonly Color Card = Color.White;
    private static readonly Color Primary = Color.FromHex("#2563EB");
    private static readonly Color Ink = Color.FromHex("#1F2937");
    private static readonly Color Muted = Color.FromHex("#6B7280");
    private static readonly Color FieldFill = Color.FromHex("#F3F4F6");
    private static readonly Color Track = Color.FromHex("#E5E7EB");

    private static readonly string[] Temas =
    [
        "Cardiología", "Neumología", "Pediatría", "Urgencias", "Neurología", "Dermatología", "Oncología", "Geriatría",
        "Endocrinología", "Nefrología",
    ];

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Galeria");
        root.AddComponent<Image>().Color = Background;
        var demo = root.AddComponent<GalleryDemo>();

        Label(root, "Titulo", "Galería de widgets", 40, 24, 700, 48, 36, Ink);
        var abrir = PrimaryButton(root, "BotonPanel", "Mostrar panel", 1040, 28, 200, 48);

        var form = CardAt(root, "Formulario", 40, 96, 580, 664);
        Label(form, "CampoEtiqueta", "Escribe un texto", 32, 28, 516, 28, 20, Muted);
        var campo = Field(form, "Campo", "Escribe aquí…", 32, 60);
        Label(form, "PasswordEtiqueta", "Contraseña", 32, 128, 516, 28, 20, Muted);
        Field(form, "Password", "Tu contraseña", 32, 160).IsPassword = true;
        var boton = PrimaryButton(form, "Boton", "Mostrar texto", 32, 232, 242, 52);
        var apagado = PrimaryButton(form, "BotonDesactivado", "No disponible", 306, 232, 242, 52);
        apagado.Interactable = false;
        Label(form, "ResultadoEtiqueta", "Resultado", 32, 304, 516, 28, 20, Muted);
        var resultado = Label(form, "Resultado", "Escribe algo y pulsa «Mostrar texto».", 32, 336, 516, 64, 24, Ink);

        var recordar = ToggleRow(form, "Recordarme", "Recordarme en este equipo", 32, 420);
        var volumenTexto = Label(form, "VolumenTexto", "Volumen: 50 %", 32, 476, 300, 28, 20, Muted);
        var volumen = SliderBar(form, "Volumen", 32, 516, 400);
        var progreso = Progress(scene, form, 468, 476);
        Label(form, "Ayuda", "Tab pasa al campo siguiente; Intro en el primer campo también muestra el texto.", 32, 588, 516, 56, 18, Muted);

        var list = CardAt(root, "Episodios", 660, 96, 580, 664);
        Label(list, "ListaTitulo", "Episodios", 32, 24, 516, 36, 28, Ink);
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
        dim.AddComponent<Image>().Color = new Color(0.07f, 0.09f, 0.15f, 0);
        dim.AddComponent<BlockingPanel>();
        dim.SetActive(false);

        var panel = Box(stage, "Panel", 0, 0, 420, 0);
        var rt = panel.GetRequired<RectTransform>();
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(420, -48);
        panel.AddComponent<Image>().Color = Card;
        panel.GetRequired<Image>().CornerRadius = 16;
        Label(panel, "PanelTitulo", "Panel animado", 32, 32, 356, 40, 28, Ink);
        Label(panel, "PanelTexto", "Se desliza desde la derecha al abrirse y vuelve a salir al cerrarse. Mientras está abierto, el fondo oscurecido no deja pulsar lo que hay detrás.", 32, 88, 356, 200, 20, Muted);
        PrimaryButton(panel, "Cerrar", "Cerrar", 32, 232, 160, 48).OnClick.Add(demo.CerrarPanel);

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
        var viewport = Box(card, "Lista", 24, 76, 532, 564);
        var fill = viewport.AddComponent<Image>();
        fill.Color = Color.FromHex("#F9FAFB");
        fill.CornerRadius = 12;
        var view = ScrollView.AddTo(viewport);
        const float rowHeight = 64;
        const int count = 50;
        for (var i = 0; i < count; i++)
        {
            var row = Box(view.RequireContent, $"Fila{i}", 8, 8 + i * rowHeight, 504, rowHeight - 8);
            var image = row.AddComponent<Image>();
            image.Color = i % 2 == 0 ? Card : FieldFill;
            image.CornerRadius = 8;
            row.AddComponent<Button>();
            Label(row, "TituloText", $"Episodio {i + 1}: {Temas[i % Temas.Length]}", 16, 0, 380, rowHeight - 8, 20, Ink).Alignment = TextAlignment.Left;
            Label(row, "DuracionText", $"{12 + i * 7 % 48} min", 400, 0, 88, rowHeight - 8, 18, Muted).Alignment = TextAlignment.Right;
        }

        view.RequireContent.GetRequired<RectTransform>().SizeDelta = new Vector2(0, 16 + count * rowHeight);
    }

    private static SceneObject CardAt(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var card = Box(parent, name, x, y, w, h);
        var image = card.AddComponent<Image>();
        image.Color = Card;
        image.CornerRadius = 16;
        return card;
    }

    private static InputField Field(SceneObject parent, string name, string placeholder, float x, float y)
    {
        var o = Box(parent, name, x, y, 516, 52);
        var image = o.AddComponent<Image>();
        image.Color = FieldFill;
        image.CornerRadius = 8;
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.FontSize = 22;
        return field;
    }

    private static Button PrimaryButton(SceneObject parent, string name, string label, float x, float y, float w, float h)
    {
        var o = Box(parent, name, x, y, w, h);
        var image = o.AddComponent<Image>();
        image.Color = Primary;
        image.CornerRadius = 10;
        var text = Label(o, "Texto", label, 0, 0, w, h, 22, Color.White);
        text.Alignment = TextAlignment.Center;
        return o.AddComponent<Button>();
    }

    private static Toggle ToggleRow(SceneObject parent, string name, string label, float x, float y)
    {
        var o = Box(parent, name, x, y, 400, 36);
        var box = Box(o, "Caja", 0, 2, 32, 32);
        var image = box.AddComponent<Image>();
        image.Color = Track;
        image.CornerRadius = 8;
        var mark = Box(box, "Marca", 6, 6, 20, 20);
        var markImage = mark.AddComponent<Image>();
        markImage.Color = Primary;
        markImage.CornerRadius = 5;
        Label(o, "Etiqueta", label, 48, 0, 352, 36, 20, Ink).Alignment = TextAlignment.Left;
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        return toggle;
    }

    private static Slider SliderBar(SceneObject parent, string name, float x, float y, float w)
    {
        var o = Box(parent, name, x, y, w, 24);
        var track = o.AddComponent<Image>();
        track.Color = Track;
        track.CornerRadius = 12;
        var fill = Box(o, "Relleno", 0, 0, w, 24).AddComponent<Image>();
        fill.Color = Primary;
        fill.CornerRadius = 12;
        var handle = o.CreateChild("Tirador");
        var hrt = handle.AddComponent<RectTransform>();
        hrt.AnchorMin = hrt.AnchorMax = new Vector2(0, 0.5f);
        hrt.SizeDelta = new Vector2(32, 32);
        var knob = handle.AddComponent<Image>();
        knob.Color = Color.White;
        knob.CornerRadius = 16;
        var slider = o.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Handle = hrt;
        return slider;
    }

    /// <summary>A square filled radially over its track when the runtime can make textures, else a bar filled from the left.</summary>
    private static Image Progress(Scene scene, SceneObject parent, float x, float y)
    {
        var radial = scene.Runtime.HasFeature<ITextureFactory>();
        var track = Box(parent, "ProgresoFondo", x, y, 80, radial ? 80 : 12);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = Track;
        var o = Box(track, "Progreso", 0, 0, 80, radial ? 80 : 12);
        var image = o.AddComponent<Image>();
        image.Color = Primary;
        if (radial)
        {
            image.Sprite = Placeholder.WhiteSprite(scene.Runtime.Feature<ITextureFactory>());
            image.FillMethod = FillMethod.Radial360;
        }
        else
        {
            trackImage.CornerRadius = image.CornerRadius = 6;
            image.FillMethod = FillMethod.Horizontal;
        }

        return image;
    }

    private static Text Label(SceneObject parent, string name, string content, float x, float y, float w, float h, float size, Color color) =>
        AddText(Box(parent, name, x, y, w, h), content, size, color);

}
