using System.Numerics;
using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Feedback;
using static Velumbra.Engine.UI.Kit.LayoutKit;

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

    private static readonly TextStyle Titulo = new(26, Paleta.Marca);
    private static readonly TextStyle Rotulo = new(17, Paleta.Tinta);

    /// <summary>Builds the form under <paramref name="root"/>, hidden, and its opening button in the header.</summary>
    public static MandarComentario Build(SceneObject root)
    {
        var panel = Panel(root, PanelName, Place.Fill, new Surface(Paleta.VeloCarga));
        panel.AddComponent<BlockingPanel>();

        var card = Panel(panel, "TarjetaComentario", Place.Centre(new Vector2(0.5f, 0.5f), CardWidth, 620), new Surface(Paleta.Tarjeta, Paleta.Radio.Panel));

        var f = new MandarComentario();
        Label(card, "TituloComentarioText", Place.Box(32, 24, FieldWidth - 120, 36), "Escriba a los editores", Titulo.Aligned(TextAlignment.Left));
        Link(card, "CerrarComentarioBtn", Place.Box(CardWidth - 32 - 100, 24, 100, 36), "Cerrar", new TextStyle(18, Paleta.Marca, TextAlignment.Right))
            .OnClick.Add(() => panel.SetActive(false));

        f.nombreInputField = CommentField(card, "nombreInputField", "Nombre", 76, 48, "Su nombre");
        f.emailInputField = CommentField(card, "emailInputField", "Correo electrónico", 160, 48, "nombre@ejemplo.com");
        f.asuntoInputField = CommentField(card, "asuntoInputField", "Asunto", 244, 48, "De qué trata su comentario");
        f.comentarioInputField = CommentField(card, "comentarioInputField", "Comentario", 328, 136, "Escriba aquí su comentario");

        f.botonEnviar = Button(card, "botonEnviar", Place.Box(32, 532, FieldWidth, 56), new Surface(Paleta.Marca, Paleta.Radio.Tarjeta));
        f.botonEnviar.Interactable = false;
        var enviar = f.botonEnviar.Owner;
        f.textoBtnEnviar = Label(enviar, "textoBtnEnviar", Place.Fill, "Enviar comentario", new TextStyle(22, Paleta.SobreMarca.WithAlpha(0.3f), TextAlignment.Center));

        var blur = Panel(card, "panelBlur", Place.Fill, new Surface(Color.White.WithAlpha(0.94f), Paleta.Radio.Panel));
        blur.AddComponent<BlockingPanel>();
        f.avisoText = Label(blur, "avisoText", Place.Centre(new Vector2(0.5f, 0.5f), FieldWidth, 120), "", new TextStyle(24, Paleta.Tinta, TextAlignment.Center));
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
        var boton = Button(header, "ComentariosBtn", Place.Box(1280 - 24 - 170, 16, 170, 40), new Surface(Color.White.WithAlpha(0.16f), 20));
        boton.OnClick.Add(() => panel.SetActive(true));
        Write(boton.Owner, "Comentarios", new TextStyle(18, Color.White, TextAlignment.Center));
    }

    private static InputField CommentField(SceneObject card, string name, string label, float top, float height, string placeholder)
    {
        Label(card, "Etiqueta_" + name, Place.Box(32, top, FieldWidth, 24), label, Rotulo.Aligned(TextAlignment.Left));
        var field = Field(card, name, Place.Box(32, top + 26, FieldWidth, height), new Surface(Paleta.Campo, Paleta.Radio.Campo), new TextStyle(19, Paleta.Tinta), placeholder);
        return field;
    }
}
