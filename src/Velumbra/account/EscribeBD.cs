using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Platform;
using Velumbra.Shared;
using Velumbra.Startup;

namespace Velumbra.Account;

/// <summary>
/// The client of the account service: posts registration, sign-in, recovery and play-count records as JSON and hands
/// account answers to the sign-in screen. One live instance survives every scene load; a later copy removes itself.
/// </summary>
public sealed class EscribeBD : Component
{
    public const string Offline = JsonExchange.Offline;
    public const string NoContact = JsonExchange.NoContact;
    public const string Unreadable = JsonExchange.Unreadable;
    public const string TooSlow = JsonExchange.TooSlow;

    // The live client, shared by the class. It is per thread and tied to its runtime: a runtime runs on one thread, so
    // in the app this is the one class-wide instance, while headless tests running in parallel (each runtime on its own
    // thread) or one after another on a thread (an abandoned runtime never destroys its objects) never see each
    // other's client. The object's destruction clears it.
    [ThreadStatic]
    public static EscribeBD? instance;

    public string urlServerLogin = "";
    public string urlServerRegister = "";
    public string urlServerRecuperar = "";
    public string urlServerPlayCount = "";

    public RespuestaDelServerLogin respuesta = new();

    protected override void Created()
    {
        if (instance is null || instance.Runtime != Runtime)
            instance = this;
        else if (instance != this)
            Owner.Destroy();
        Owner.KeepAcrossLoads();

        var settings = Runtime.Feature<AppSettings>();
        urlServerLogin = settings.AccountPath(ServicePaths.Login);
        urlServerRegister = settings.AccountPath(ServicePaths.Register);
        urlServerRecuperar = settings.AccountPath(ServicePaths.RecoverPassword);
        urlServerPlayCount = settings.AccountPath(ServicePaths.PlayCount);
    }

    // The account exchange under way, which the sending overlay's Cancelar stops; play counts are not among them.
    private (StepwiseTask Exchange, StepwiseTask Waiting)? _cuenta;

    protected override void Destroyed()
    {
        if (instance == this)
            instance = null;
    }

    public void GeneraNuevoUsuario(string name, string email, string cedula, string pass)
    {
        var datos = new DatosParaEnviar { nombre = name, cedula = cedula, email = email, password = pass };
        _cuenta = Send(JsonRecords.Serialize(datos), urlServerRegister, WaitForServerAnswer(), nameof(WaitForServerAnswer));
    }

    public void LoginUser(string email, string pass)
    {
        var datos = new DatosLogin { email = email, password = pass };
        _cuenta = Send(JsonRecords.Serialize(datos), urlServerLogin, WaitForServerAnswer(), nameof(WaitForServerAnswer));
    }

    public void RecuperPassword(string email)
    {
        Services.Log.Line(email + " recup");
        var datos = new DatosOlvidePassLogin { email = email };
        _cuenta = Send(JsonRecords.Serialize(datos), urlServerRecuperar, WaitForServerAnswerRecuperarPassword(), nameof(WaitForServerAnswerRecuperarPassword));
    }

    public void SumarReproducciones(int numAudio)
    {
        var fecha = PlayDate.Text(Services.LocalDate.Now);
        Services.Log.Line("fecha " + fecha);
        var datos = new DatosReproducciones { fecha = fecha, numeroAudio = numAudio };
        Send(JsonRecords.Serialize(datos), urlServerPlayCount, WaitForServerAnswerReproducciones(), nameof(WaitForServerAnswerReproducciones));
    }

    /// <summary>Posts <paramref name="json"/> and makes the parsed answer the new <see cref="respuesta"/>.</summary>
    public IEnumerable<Wait?> EnviaAServidorLogin(string json, string urlServer) =>
        JsonExchange.Post(this, json, urlServer, new JsonExchange.Answer<RespuestaDelServerLogin>(
            Set, parsed => respuesta = parsed, parsed => parsed.codigoStatusLogin, nameof(RespuestaDelServerLogin.codigoStatusLogin)));

    public IEnumerable<Wait?> WaitForServerAnswer()
    {
        yield return Wait.Until(HasAnswer);
        LogAnswer();
        if (respuesta.codigoStatusLogin == "true")
        {
            Services.Log.Line("respuesta.codigoStatus = " + respuesta.codigoStatusLogin + "  Cargando escena menu");
            FindInstance<LoginManager>()?.Mensaje("Bienvenido", false);
        }
        else
        {
            Services.Log.Line("error de acceso");
            FindInstance<LoginManager>()?.Mensaje(respuesta.messageLogin, true);
        }
    }

    public IEnumerable<Wait?> WaitForServerAnswerRecuperarPassword()
    {
        yield return Wait.Until(HasAnswer);
        LogAnswer();
        if (respuesta.codigoStatusLogin == "true")
        {
            FindInstance<LoginManager>()?.Mensaje("Se enviaron las instrucciones de recuperación al email proporcionado", false);
        }
        else
        {
            Services.Log.Line("error de acceso");
            FindInstance<LoginManager>()?.Mensaje(respuesta.messageLogin, true);
        }
    }

    public IEnumerable<Wait?> WaitForServerAnswerReproducciones()
    {
        yield return Wait.Until(HasAnswer);
        LogAnswer();
        Services.Log.Line(respuesta.codigoStatusLogin == "true" ? "más uno" : "No sumó");
    }

    /// <summary>Stops the sign-in, registration or recovery exchange under way (its request cancelled): its answer never comes.</summary>
    public void CancelarEnvio()
    {
        _cuenta?.Exchange.Stop();
        _cuenta?.Waiting.Stop();
        _cuenta = null;
    }

    // The exchange starts first: its first step clears the answer, so the waiting task never reads an earlier one.
    private (StepwiseTask Exchange, StepwiseTask Waiting) Send(string json, string urlServer, IEnumerable<Wait?> waiting, string waitingName) =>
        (StartTask(EnviaAServidorLogin(json, urlServer), nameof(EnviaAServidorLogin)), StartTask(waiting, waitingName));

    private void Set(string status, string message)
    {
        respuesta.codigoStatusLogin = status;
        respuesta.messageLogin = message;
    }

    private bool HasAnswer() => respuesta.codigoStatusLogin.Length > 0;

    private void LogAnswer() =>
        Services.Log.Line("Código status: " + respuesta.codigoStatusLogin + "  mensaje: " + respuesta.messageLogin);

}
