using System.Numerics;
using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Feedback;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Scenes.Paleta;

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
    private const float FieldWidth = CardWidth - 2 * Margen;
    private const float Margen = Espacio.Margen + 8;

    private static readonly TextStyle Etiqueta = new(Tamano.Cuerpo, TextoPrincipal);
    private static readonly TextStyle Escrito = new(Tamano.Etiqueta, TextoPrincipal);
    private static readonly Surface Relleno = new(Campo, Radio.Campo);

    /// <summary>Builds the form filling <paramref name="host"/>; its "Cerrar" link calls <paramref name="alCerrar"/>.</summary>
    public static MandarComentario Build(SceneObject host, Action alCerrar)
    {
        var panel = Node(host, PanelName, Place.Fill);
        var card = Panel(panel, "TarjetaComentario", Place.Centre(new Vector2(0.5f, 0.5f), CardWidth, CardHeight), new Surface(Tarjeta, Radio.Panel));

        var f = new MandarComentario();
        Label(card, "TituloComentarioText", Place.Box(Margen, 24, FieldWidth - 120, 36), "Escriba a los editores", new TextStyle(Tamano.Seccion, Marca));
        var cerrar = Link(card, "CerrarComentarioBtn", Place.Box(CardWidth - Margen - 100, 24, 100, 36), "Cerrar",
            new TextStyle(Tamano.Etiqueta, Marca, TextAlignment.Right));
        cerrar.OnClick.Add(alCerrar);

        f.nombreInputField = Entry(card, "nombreInputField", "Nombre", 76, 48, "Su nombre");
        f.emailInputField = Entry(card, "emailInputField", "Correo electrónico", 160, 48, "nombre@ejemplo.com");
        f.asuntoInputField = Entry(card, "asuntoInputField", "Asunto", 244, 48, "De qué trata su comentario");
        f.comentarioInputField = Entry(card, "comentarioInputField", "Comentario", 328, 136, "Escriba aquí su comentario");

        f.botonEnviar = Button(card, "botonEnviar", Place.Box(Margen, 532, FieldWidth, 56), Aspecto.Principal, "Enviar comentario", "textoBtnEnviar");
        f.botonEnviar.Interactable = false;
        f.textoBtnEnviar = Caption(f.botonEnviar, "textoBtnEnviar");
        f.textoBtnEnviar.Color = SobreMarca.WithAlpha(0.3f);

        f.panelBlur = Panel(card, "panelBlur", Place.Fill, new Surface(Tarjeta.WithAlpha(0.94f), Radio.Panel));
        f.panelBlur.AddComponent<BlockingPanel>();
        f.avisoText = Label(f.panelBlur, "avisoText", Place.Centre(new Vector2(0.5f, 0.5f), FieldWidth, 120), "",
            new TextStyle(Tamano.Boton, TextoPrincipal, TextAlignment.Center));
        f.panelBlur.SetActive(false);

        panel.AddComponent(f);
        Bind(f);
        return f;
    }

    // The completeness rule runs after every change of a field; Enter sends like the button, but not while the blur
    // panel covers the form.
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

    private static InputField Entry(SceneObject card, string name, string label, float top, float height, string placeholder)
    {
        Label(card, "Etiqueta_" + name, Place.Box(Margen, top, FieldWidth, 24), label, Etiqueta);
        var field = Field(card, name, Place.Box(Margen, top + 26, FieldWidth, height), Relleno, Escrito, placeholder);
        field.FocusColor = Marca;
        return field;
    }
}
