/*
 * Drives the sign-in scene from field edits to the service's answer. The Revisar methods switch
 * the send buttons as the fields change; the send methods raise the blurred overlay and hand the
 * field texts to the EscribeBD client. That client polls for its answer, finds this component
 * again and calls Mensaje, which either opens "Main" or leaves a message to accept; CancelarEnvio
 * ends the wait early. FirstRun has to come before these calls, because it finds the client and
 * records the label colours that the button updates use.
 */
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Startup;

namespace Velumbra.Account;

/// <summary>
/// The sign-in screen: the sign-in, registration and recovery panels, their send buttons enabled only while the fields
/// are acceptable, the message overlay, and the scene change to "Main" once the service welcomes the user.
/// </summary>
public sealed class LoginManager : Component
{
    public Animator anim_Panel = null!;
    public InputField nombreNuevo_if = null!;
    public InputField emailNuevo_if = null!;
    public InputField cedulaNuevo_if = null!;
    public InputField passwordNuevo_if = null!;
    public InputField passwordConfrNuevo_if = null!;
    public Toggle avisoPrivacidadRegistro_Toggle = null!;
    public Button enviarNuevo_btn = null!;
    public Text textoBotonRegistro_text = null!;
    public InputField emailLogin_if = null!;
    public InputField passLogin_if = null!;
    public Button enviarLogin_Btn = null!;
    public Text textoBotonLogin_text = null!;
    public Toggle avisoPrivacidad_Toggle = null!;
    public SceneObject panelBlur = null!;

    /// <summary>The sending overlay's "Cancelar", shown while an exchange is awaited.</summary>
    public SceneObject? botonCancelarEnvio;
    public SceneObject botonAceptarBlur = null!;
    public SceneObject loadingImage = null!;
    public Text mensajesText = null!;
    public Image goodBadPass = null!;
    /// <summary>Index 0: the success picture; index 1: the failure picture.</summary>
    public Sprite?[] okStopSprites = [null, null];
    public InputField emailRecuperacion_if = null!;
    public Button enviarRecuperacion_btn = null!;
    public Text textoBotonRecuperar_text = null!;
    public Image logo = null!;

    /// <summary>
    /// Null until FirstRun finds the client; the send and cancel methods read it through Escribe,
    /// which throws while it is null.
    /// </summary>
    public EscribeBD? escribeBD;
    /// <summary>
    /// The three labels' colours as the scene laid them out, copied in FirstRun and passed to
    /// SendButton.Set on each button update.
    /// </summary>
    public Color colorBtnLogin_color;
    public Color colorBtnNuevo_color;
    public Color colorBtnPass_color;

    /// <summary>
    /// The logo field is read at this call, so it must be assigned before Created runs; a later
    /// assignment would not reach the task.
    /// </summary>
    protected override void Created() => StartTask(RemoteSwitch.DeboPonerLogo(this, logo, logLine: false), "DeboPonerLogo");

    protected override void FirstRun()
    {
        SceneWiring.Require(this);
        // The client survives scene loads, so the one found may come from an earlier visit to this
        // scene. Without one the screen could send nothing, hence the exception here and not at
        // the first click.
        escribeBD = FindInstance<EscribeBD>()
            ?? throw new InvalidOperationException("The Login scene has no live EscribeBD: add an object with one to the scene layout.");
        botonAceptarBlur.SetActive(false);
        colorBtnLogin_color = textoBotonLogin_text.Color;
        colorBtnNuevo_color = textoBotonRegistro_text.Color;
        colorBtnPass_color = textoBotonRecuperar_text.Color;
    }

    public void RevisarDatosCompletosLogin()
    {
        if (EmailCheck.IsAcceptable(emailLogin_if.Text) && passLogin_if.Text.Length > 0)
        {
            // With the privacy notice not accepted the button is left exactly as it was.
            if (avisoPrivacidad_Toggle.IsOn)
                SendButton.Set(enviarLogin_Btn, textoBotonLogin_text, colorBtnLogin_color, true);
        }
        else
        {
            SendButton.Set(enviarLogin_Btn, textoBotonLogin_text, colorBtnLogin_color, false);
        }
    }

    /// <summary>
    /// Here the privacy toggle is one of the conditions, so clearing it disables the button.
    /// Whether the two passwords match is not part of the test: "abc" and "abd" still enable
    /// sending, and RealizarRegistro refuses them.
    /// </summary>
    public void RevisarNuevoUsuarioDatos()
    {
        var completos = nombreNuevo_if.Text.Length > 0
            && cedulaNuevo_if.Text.Length > 0
            && emailNuevo_if.Text.Length > 0
            && passwordNuevo_if.Text.Length > 0
            && passwordConfrNuevo_if.Text.Length > 0
            && avisoPrivacidadRegistro_Toggle.IsOn
            && EmailCheck.IsAcceptable(emailNuevo_if.Text);
        SendButton.Set(enviarNuevo_btn, textoBotonRegistro_text, colorBtnNuevo_color, completos);
    }

    public void RevisarCorreoRecuperacion() =>
        SendButton.Set(enviarRecuperacion_btn, textoBotonRecuperar_text, colorBtnPass_color, EmailCheck.IsAcceptable(emailRecuperacion_if.Text));

    public void Login()
    {
        panelBlur.SetActive(true);
        loadingImage.SetActive(true);
        if (EmailCheck.IsAcceptable(emailLogin_if.Text))
        {
            // The overlay takes its waiting look before the exchange starts, so that what Mensaje
            // writes later is the final state.
            ShowSending();
            Services.Log.Line("mail correcto: " + emailLogin_if.Text);
            Escribe().LoginUser(emailLogin_if.Text, passLogin_if.Text);
        }
        else
        {
            Services.Log.Line("mail incorrecto");
            ShowRefusal("Mail incorrecto");
        }
    }

    public void RecuperarPassword()
    {
        panelBlur.SetActive(true);
        loadingImage.SetActive(true);
        if (EmailCheck.IsAcceptable(emailRecuperacion_if.Text))
        {
            ShowSending();
            Escribe().RecuperPassword(emailRecuperacion_if.Text);
        }
        else
        {
            ShowRefusal("Mail incorrecto");
        }
    }

    public void RealizarRegistro()
    {
        // The comparison is exact, so "Clave1" and "clave1" are refused and nothing is sent.
        if (string.Equals(passwordConfrNuevo_if.Text, passwordNuevo_if.Text, StringComparison.Ordinal))
        {
            panelBlur.SetActive(true);
            loadingImage.SetActive(true);
            ShowSending();
            Escribe().GeneraNuevoUsuario(nombreNuevo_if.Text, emailNuevo_if.Text, cedulaNuevo_if.Text, passwordNuevo_if.Text);
        }
        else
        {
            ShowRefusal("Contraseña y confirmación de contraseña no coinciden");
            panelBlur.SetActive(true);
        }
    }

    /// <summary>
    /// Shows a result on the overlay; a success "Bienvenido" stores the sign-in e-mail as "correo" and opens "Main".
    /// A failure never signs in, whatever the service wrote as its message.
    /// </summary>
    public void Mensaje(string mensaje, bool bHuboError)
    {
        loadingImage.SetActive(false);
        // Hiding this button also turns CancelarEnvio into a no-op, since that method takes its
        // visibility as the sign of a pending exchange.
        botonCancelarEnvio?.SetActive(false);
        ShowPicture(bHuboError);
        mensajesText.Content = mensaje;
        // Sign-in and registration share the waiting task that sends this exact text, so both open
        // "Main". A successful recovery brings another text and stays on the overlay until
        // accepted.
        if (!bHuboError && mensaje == "Bienvenido")
        {
            botonAceptarBlur.SetActive(false);
            Services.Preferences.SetString("correo", emailLogin_if.Text);
            Services.Preferences.Save();
            Runtime.Scenes.Load("Main");
        }
        else
        {
            botonAceptarBlur.SetActive(true);
        }
    }

    /// <summary>
    /// Bound to the sending overlay's "Cancelar" (and Escape): the exchange stops, nothing signs in, and the form is
    /// usable again as it was.
    /// </summary>
    public void CancelarEnvio()
    {
        // Escape can arrive with nothing pending; a missing or hidden button then means there is
        // nothing to stop.
        if (botonCancelarEnvio is not { ActiveSelf: true })
            return;
        // Stops the waiting task as well as the request; left running, it could still call Mensaje
        // and open "Main" after the cancel.
        Escribe().CancelarEnvio();
        Services.Log.Line("envío cancelado");
        botonCancelarEnvio.SetActive(false);
        loadingImage.SetActive(false);
        panelBlur.SetActive(false);
    }

    public void NuevoUsuario() => anim_Panel.SetBool("NuevoUsuario", true);

    public void RegresarDeNuevoUsuario()
    {
        anim_Panel.SetBool("NuevoUsuario", false);
        StartTask(LimpiarRegistroUsuarioNuevo(), nameof(LimpiarRegistroUsuarioNuevo));
    }

    public void RecuperarPassPanel() => anim_Panel.SetBool("Recuperar", true);

    public void RegresarRecuperar()
    {
        anim_Panel.SetBool("Recuperar", false);
        StartTask(LimpiarRecuperarPass(), nameof(LimpiarRecuperarPass));
    }

    public void AvisoPrivacidad(string url) => Services.UrlOpener.Open(url);

    public IEnumerable<Wait?> LimpiarRegistroUsuarioNuevo()
    {
        // The typed values stay in place for half a second after the animator is told to leave the
        // panel, then are cleared.
        yield return Wait.Seconds(0.5);
        nombreNuevo_if.Text = "";
        emailNuevo_if.Text = "";
        cedulaNuevo_if.Text = "";
        passwordNuevo_if.Text = "";
        passwordConfrNuevo_if.Text = "";
        // Set directly and not through SendButton.Set, so this step leaves the label's colour
        // alone.
        enviarNuevo_btn.Interactable = false;
        avisoPrivacidadRegistro_Toggle.IsOn = false;
    }

    public IEnumerable<Wait?> LimpiarRecuperarPass()
    {
        yield return Wait.Seconds(0.5);
        emailRecuperacion_if.Text = "";
        enviarRecuperacion_btn.Interactable = false;
    }

    private EscribeBD Escribe() =>
        escribeBD ?? throw new InvalidOperationException("LoginManager has not run yet: it finds its EscribeBD on its first frame.");

    /// <summary>
    /// Changes only the overlay's contents; the caller must already have activated panelBlur and
    /// loadingImage.
    /// </summary>
    private void ShowSending()
    {
        mensajesText.Content = "Enviando respuesta, por favor espere";
        goodBadPass.Owner.SetActive(false);
        botonAceptarBlur.SetActive(false);
        botonCancelarEnvio?.SetActive(true);
    }

    /// <summary>
    /// Ends the waiting look for input refused before any request. It does not raise panelBlur,
    /// which each caller activates itself.
    /// </summary>
    private void ShowRefusal(string mensaje)
    {
        mensajesText.Content = mensaje;
        loadingImage.SetActive(false);
        ShowPicture(bHuboError: true);
        botonAceptarBlur.SetActive(true);
        botonCancelarEnvio?.SetActive(false);
    }

    private void ShowPicture(bool bHuboError)
    {
        // ShowSending deactivates the picture's object, so it has to be reactivated before a
        // result can show.
        goodBadPass.Owner.SetActive(true);
        goodBadPass.Sprite = okStopSprites[bHuboError ? 1 : 0];
    }
}
