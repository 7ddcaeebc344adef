using System.Numerics;
using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Feedback;
using static Velumbra.Engine.UI.SceneBuilding;

namespace Velumbra.Scenes;

/// <summary>
/// The comment form on the episode screen: a dimmed layer with a centred card of four fields and the send button, and
/// the blur panel over the card while a comment travels. Opened from the header's "Comentarios" button.
/// </summary>
public static class CommentForm
{
    public const string PanelName = "PanelComentario";
    private const float CardWidth = 560;
    private const float FieldWidth = 496;

    private static readonly Color Tinta = Color.FromHex("#1E1E1E");
    private static readonly Color Campo = Color.FromHex("#F1ECE3");

    /// <summary>Builds the form under <paramref name="root"/>, hidden, and its opening button in the header.</summary>
    public static MandarComentario Build(SceneObject root)
    {
        var panel = root.CreateChild(PanelName);
        Stretch(panel);
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        panel.AddComponent<BlockingPanel>();

        var card = panel.CreateChild("TarjetaComentario");
        Centre(card, new Vector2(0.5f, 0.5f), new Vector2(CardWidth, 620));
        Filled(card, Color.White, 16);

        var f = new MandarComentario();
        Label(Box(card, "TituloComentarioText", 32, 24, FieldWidth - 120, 36), "Escriba a los editores", 26, SplashScene.Marca);
        var cerrar = Box(card, "CerrarComentarioBtn", CardWidth - 32 - 100, 24, 100, 36);
        cerrar.AddComponent<Button>().OnClick.Add(() => panel.SetActive(false));
        Label(cerrar, "Cerrar", 18, SplashScene.Marca, TextAlignment.Right);

        f.nombreInputField = Field(card, "nombreInputField", "Nombre", 76, 48, "Su nombre");
        f.emailInputField = Field(card, "emailInputField", "Correo electrónico", 160, 48, "nombre@ejemplo.com");
        f.asuntoInputField = Field(card, "asuntoInputField", "Asunto", 244, 48, "De qué trata su comentario");
        f.comentarioInputField = Field(card, "comentarioInputField", "Comentario", 328, 136, "Escriba aquí su comentario");

        var enviar = Box(card, "botonEnviar", 32, 532, FieldWidth, 56);
        Filled(enviar, SplashScene.Marca, 12);
        f.botonEnviar = enviar.AddComponent<Button>();
        f.botonEnviar.Interactable = false;
        var etiqueta = enviar.CreateChild("textoBtnEnviar");
        Stretch(etiqueta);
        f.textoBtnEnviar = Label(etiqueta, "Enviar comentario", 22, Color.White.WithAlpha(0.3f), TextAlignment.Center);

        var blur = card.CreateChild("panelBlur");
        Stretch(blur);
        Filled(blur, Color.White.WithAlpha(0.94f), 16);
        blur.AddComponent<BlockingPanel>();
        var aviso = blur.CreateChild("avisoText");
        Centre(aviso, new Vector2(0.5f, 0.5f), new Vector2(FieldWidth, 120));
        f.avisoText = Label(aviso, "", 24, Tinta, TextAlignment.Center);
        blur.SetActive(false);
        f.panelBlur = blur;

        panel.AddComponent(f);
        foreach (var field in new[] { f.nombreInputField, f.emailInputField, f.asuntoInputField, f.comentarioInputField })
            field.OnValueChanged.Add(_ => f.ActivarBotonEnviar());
        f.botonEnviar.OnClick.Add(f.CompartirApp);
        var submit = enviar.AddComponent<SubmitButton>();
        submit.button = f.botonEnviar;
        // Enter sends like the button, but not while the blur panel covers the form.
        foreach (var field in new[] { f.nombreInputField, f.emailInputField, f.asuntoInputField, f.comentarioInputField })
            field.OnSubmit.Add(() =>
            {
                if (!blur.ActiveSelf)
                    submit.Submit();
            });

        panel.SetActive(false);
        OpeningButton(root, panel);
        return f;
    }

    // The header's right end; the panel tabs may take this place later.
    private static void OpeningButton(SceneObject root, SceneObject panel)
    {
        var header = root.FindChild("Encabezado") ?? root;
        var o = Box(header, "ComentariosBtn", 1280 - 24 - 170, 16, 170, 40);
        Filled(o, Color.White.WithAlpha(0.16f), 20);
        o.AddComponent<Button>().OnClick.Add(() => panel.SetActive(true));
        Label(o, "Comentarios", 18, Color.White, TextAlignment.Center);
    }

    private static InputField Field(SceneObject card, string name, string label, float top, float height, string placeholder)
    {
        Label(Box(card, "Etiqueta_" + name, 32, top, FieldWidth, 24), label, 17, Tinta);
        var o = Box(card, name, 32, top + 26, FieldWidth, height);
        Filled(o, Campo, 10);
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.FontSize = 19;
        field.TextColor = Tinta;
        return field;
    }

    private static Image Filled(SceneObject o, Color color, float corner)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }

    private static Text Label(SceneObject o, string content, float size, Color color, TextAlignment alignment = TextAlignment.Left) =>
        AddText(o, content, size, color, alignment);
}
