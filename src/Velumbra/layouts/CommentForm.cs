using System.Numerics;
using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Feedback;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The comment form, the episode screen's "Comentarios" panel: a card of four fields (the comment one of several
/// lines, with its count) and the send button, in one column that scrolls with the panel; under a field the person
/// has left, why the form cannot be sent yet; the blur panel over the card while a comment travels.
/// </summary>
public static class CommentForm
{
    public const string PanelName = "PanelComentario";
    public const float CardWidth = 560;
    private const float Margen = Spacing.Margin + 8;
    private const float Gap = 6;

    /// <summary>What lies under the comment field to the card's edge: its count, the send button and the padding.</summary>
    public const float BelowComment = Gap + 18 + Gap + 52 + 28;

    private static readonly TextStyle Etiqueta = new(TypeScale.Body, TextOn.Card.Main);
    private static readonly TextStyle Motivo = new(TypeScale.Small, TextOn.Card.Quiet);

    /// <summary>Builds the form as a column of <paramref name="host"/>; its "Cerrar" link calls <paramref name="alCerrar"/>.</summary>
    public static MandarComentario Build(SceneObject host, Action alCerrar)
    {
        var panel = Column(host, PanelName, Place.Sized(0, float.NaN), padding: Edges.All(16), align: Align.Centre).Owner;
        var card = Column(panel, "TarjetaComentario", Place.Sized(CardWidth, float.NaN), gap: Gap, padding: new Edges(Margen, 24, Margen, 28)).Owner;
        Paint(card, new Surface(CardBackground, Radii.Panel));

        var f = new MandarComentario();
        Label(card, "TituloComentarioText", Place.Sized(0, 40), "Escriba a los editores", new TextStyle(TypeScale.Section, Brand));
        var cerrar = Link(card, "CerrarComentarioBtn", new Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Margen, 24), new Vector2(100, 40)),
            "Cerrar", new TextStyle(TypeScale.Label, Brand, TextAlignment.Right));
        cerrar.OnClick.Add(alCerrar);

        f.nombreInputField = Entry(card, "nombreInputField", "Nombre", "Su nombre", "Falta el nombre", t => t.Length > 0);
        f.emailInputField = Entry(card, "emailInputField", "Correo electrónico", "nombre@ejemplo.com", "Escriba un correo válido",
            t => t.Length > 0 && t.Contains('@') && t.Contains('.'));
        f.asuntoInputField = Entry(card, "asuntoInputField", "Asunto", "De qué trata su comentario", "Falta el asunto", t => t.Length > 0);
        Label(card, "Etiqueta_comentarioInputField", Place.Sized(0, 22), "Comentario", Etiqueta);
        f.comentarioInputField = TextArea(card, "comentarioInputField", Place.Sized(0, 132), Looks.Field, "Escriba aquí su comentario", 0, Place.Sized(0, 18));
        Reason(card, f.comentarioInputField, "Falta el comentario", t => t.Length > 0);

        f.botonEnviar = Button(card, "botonEnviar", Place.Sized(0, 52), Looks.Primary, "Enviar comentario", "textoBtnEnviar");
        f.botonEnviar.Interactable = false;
        f.textoBtnEnviar = Caption(f.botonEnviar, "textoBtnEnviar");
        f.textoBtnEnviar.Color = OnBrand.WithAlpha(0.3f);

        // Over the whole form: the result, and Cancelar under it while the answer is awaited, in the middle.
        var blur = Column(card, "panelBlur", Place.Fill, Spacing.Margin, Edges.Sides(Margen, Margen), Align.Centre);
        blur.Justify = Justify.Centre;
        f.panelBlur = blur.Owner;
        Paint(f.panelBlur, new Surface(CardBackground.WithAlpha(0.94f), Radii.Panel));
        f.panelBlur.AddComponent<BlockingPanel>();
        f.avisoText = Cards.Paragraph(f.panelBlur, "avisoText", "", new TextStyle(TypeScale.Button, CardText, TextAlignment.Center));
        f.avisoText.Owner.GetRequired<LayoutItem>().Align = Align.Stretch;
        var cancelar = Button(f.panelBlur, "botonCancelarEnvio", Place.Sized(220, 52), Looks.Pill(States.Neutral), "Cancelar");
        cancelar.OnClick.Add(f.CancelarEnvio);
        cancelar.Owner.SetActive(false);
        f.botonCancelarEnvio = cancelar.Owner;
        f.panelBlur.SetActive(false);
        var keys = f.panelBlur.AddComponent<ClosesWithKeys>();
        keys.showsResult = () => f.avisoText.Content != MandarComentario.Enviando;
        keys.close = () => f.panelBlur.SetActive(false);

        panel.AddComponent(f);
        Bind(f);
        return f;
    }

    // The completeness rule runs after every change of a field; Enter sends like the button (Control+Enter in the
    // comment, where Enter starts a new line), but not while the blur panel covers the form.
    private static void Bind(MandarComentario f)
    {
        var submit = f.botonEnviar.Owner.AddComponent<SubmitButton>();
        submit.button = f.botonEnviar;
        foreach (var field in new[] { f.nombreInputField, f.emailInputField, f.asuntoInputField, f.comentarioInputField })
        {
            field.OnValueChanged.Add(_ => f.ActivarBotonEnviar());
            field.OnSubmit.Add(() =>
            {
                if (!f.panelBlur.ActiveSelf)
                    submit.Submit();
            });
        }

        f.botonEnviar.OnClick.Add(f.CompartirApp);
    }

    private static InputField Entry(SceneObject card, string name, string label, string placeholder, string reason, Func<string, bool> ok)
    {
        Label(card, "Etiqueta_" + name, Place.Sized(0, 22), label, Etiqueta);
        var field = Field(card, name, Place.Sized(0, 44), Looks.Field, placeholder);
        Reason(card, field, reason, ok);
        return field;
    }

    private static void Reason(SceneObject card, InputField field, string text, Func<string, bool> ok)
    {
        var label = Label(card, "Motivo_" + field.Owner.Name, Place.Sized(0, 20), text, Motivo).Owner;
        label.SetActive(false);
        var reason = card.AddComponent<FieldReason>();
        reason.field = field;
        reason.reason = label;
        reason.ok = ok;
    }
}
