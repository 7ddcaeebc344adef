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
/// The comment form, the episode screen's "Comentarios" panel: a centred card of four fields and the send button, and
/// the blur panel over the card while a comment travels.
/// </summary>
public static class CommentForm
{
    public const string PanelName = "PanelComentario";
    public const float CardWidth = 560;
    public const float CardHeight = 620;
    private const float FieldWidth = 496;

    private static readonly TextStyle Titulo = new(26, Paleta.Marca);
    private static readonly TextStyle Rotulo = new(17, Paleta.Tinta);

    /// <summary>Builds the form filling <paramref name="host"/>; its "Cerrar" link calls <paramref name="cerrar"/>.</summary>
    public static MandarComentario Build(SceneObject host, Action cerrar)
    {
        var panel = Node(host, PanelName, Place.Fill);

        var card = Panel(panel, "TarjetaComentario", Place.Centre(new Vector2(0.5f, 0.5f), CardWidth, CardHeight), new Surface(Paleta.Tarjeta, Paleta.Radio.Panel));

        var f = new MandarComentario();
        Label(card, "TituloComentarioText", Place.Box(32, 24, FieldWidth - 120, 36), "Escriba a los editores", Titulo.Aligned(TextAlignment.Left));
        Link(card, "CerrarComentarioBtn", Place.Box(CardWidth - 32 - 100, 24, 100, 36), "Cerrar", new TextStyle(18, Paleta.Marca, TextAlignment.Right))
            .OnClick.Add(cerrar);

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

        return f;
    }

    private static InputField CommentField(SceneObject card, string name, string label, float top, float height, string placeholder)
    {
        Label(card, "Etiqueta_" + name, Place.Box(32, top, FieldWidth, 24), label, Rotulo.Aligned(TextAlignment.Left));
        var field = Field(card, name, Place.Box(32, top + 26, FieldWidth, height), new Surface(Paleta.Campo, Paleta.Radio.Campo), new TextStyle(19, Paleta.Tinta), placeholder);
        return field;
    }
}
