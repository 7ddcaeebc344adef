using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Screens;
using Velumbra.Shared;

namespace Velumbra.Feedback;

/// <summary>
/// The comment form: name, e-mail, subject and comment, a send button enabled only while the form is complete, and a
/// blur panel that covers the form while the comment travels and while the result shows, for 2 s.
/// </summary>
public sealed class MandarComentario : Component
{
    public const string Enviando = "Enviando comentario...";
    public const string Gracias = "Gracias por sus comentarios.";

    public SceneObject panelBlur = null!;

    /// <summary>The blur panel's "Cancelar", shown while the answer is awaited.</summary>
    public SceneObject? botonCancelarEnvio;

    // The exchange under way and the task awaiting its answer.
    private StepwiseTask? _envio;
    private StepwiseTask? _espera;
    public Button botonEnviar = null!;
    public Text avisoText = null!;
    public InputField nombreInputField = null!;
    public InputField emailInputField = null!;
    public InputField comentarioInputField = null!;
    public InputField asuntoInputField = null!;
    public Text textoBtnEnviar = null!;
    public RespuestaDelServer respuesta = new();
    public string urlServerShareByMail = "";
    public Color colorTextoBtnEnviar_color;

    protected override void Created()
    {
        SceneWiring.Require(this);
        urlServerShareByMail = new Uri(Runtime.Feature<AppSettings>().CommentService, ServicePaths.Comment).ToString();
    }

    protected override void OnEnabled()
    {
        nombreInputField.Text = "";
        emailInputField.Text = Services.Preferences.GetString("correo");
        comentarioInputField.Text = "";
        asuntoInputField.Text = "";
    }

    public void ActivarBotonEnviar()
    {
        var completo = nombreInputField.Text.Length > 0
            && emailInputField.Text.Length > 0
            && emailInputField.Text.Contains('@', StringComparison.Ordinal)
            && emailInputField.Text.Contains('.', StringComparison.Ordinal)
            && comentarioInputField.Text.Length > 0
            && asuntoInputField.Text.Length > 0;
        colorTextoBtnEnviar_color = textoBtnEnviar.Color;
        SendButton.Set(botonEnviar, textoBtnEnviar, colorTextoBtnEnviar_color, completo);
    }

    public void CompartirApp()
    {
        panelBlur.SetActive(true);
        avisoText.Content = Enviando;
        var datos = new DatosOlvidePass
        {
            email = emailInputField.Text,
            user = nombreInputField.Text,
            comment = comentarioInputField.Text,
            asunto = asuntoInputField.Text,
        };
        var json = JsonRecords.Serialize(datos);
        // The exchange starts first: its first step clears the answer, so the waiting task never reads an earlier one.
        _envio = StartTask(EnviaAServidor(json, urlServerShareByMail), nameof(EnviaAServidor));
        _espera = StartTask(WaitForServerAnswerShare(), nameof(WaitForServerAnswerShare));
        botonCancelarEnvio?.SetActive(true);
    }

    /// <summary>
    /// Bound to the blur panel's "Cancelar" (and Escape): the exchange stops (its request cancelled), nothing is
    /// sent from here on, and the form comes back with what was typed.
    /// </summary>
    public void CancelarEnvio()
    {
        if (botonCancelarEnvio is not { ActiveSelf: true })
            return;
        _envio?.Stop();
        _espera?.Stop();
        Services.Log.Line("envío cancelado");
        botonCancelarEnvio.SetActive(false);
        QuitarBlur();
    }

    public IEnumerable<Wait?> EnviaAServidor(string json, string urlServer) =>
        JsonExchange.Post(this, json, urlServer, new JsonExchange.Answer<RespuestaDelServer>(
            Set, parsed => respuesta = parsed, parsed => parsed.codigoStatus, nameof(RespuestaDelServer.codigoStatus)));

    public IEnumerable<Wait?> WaitForServerAnswerShare()
    {
        yield return Wait.Until(() => respuesta.codigoStatus.Length > 0);
        botonCancelarEnvio?.SetActive(false);
        Services.Log.Line("Código status: " + respuesta.codigoStatus + "  mensaje: " + respuesta.message);
        if (respuesta.codigoStatus == "true")
        {
            Invoke(nameof(QuitarBlur), 2);
            avisoText.Content = Gracias;
            // Ready for the next comment from the same person: their name and e-mail stay.
            asuntoInputField.Text = "";
            comentarioInputField.Text = "";
            foreach (var reason in panelBlur.Parent?.GetComponents<FieldReason>() ?? [])
                reason.Forget();
        }
        else
        {
            avisoText.Content = respuesta.message;
            Services.Log.Line("error en cambio: " + respuesta.message);
            Invoke(nameof(QuitarBlur), 2);
        }
    }

    private void QuitarBlur() => panelBlur.SetActive(false);

    private void Set(string status, string message)
    {
        respuesta.codigoStatus = status;
        respuesta.message = message;
    }
}
