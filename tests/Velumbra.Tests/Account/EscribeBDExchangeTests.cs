/*
 * Drives the account client on a simulated screen against a recording server and checks both ends
 * of the exchange: the request's bytes, and what the overlay, the log and the stored preferences
 * show afterwards. A test sets the server's answer or behaviour first, then starts an exchange,
 * then steps the app until a condition holds. Time-outs run on the app's host clock, which the
 * test advances, so no test waits for them in real time.
 */
using System.Globalization;
using System.Text;
using Velumbra.Account;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Account;

/// <summary>The exchange with a recording server on loopback: the bytes on the wire and how every answer ends.</summary>
public class EscribeBDExchangeTests : IAsyncLifetime
{
    private AccountRecordingServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one has its own server
    /// and its counts start at zero.
    /// </summary>
    public async Task InitializeAsync() => _server = await AccountRecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The JSON is compared byte for byte, so property order and escaping matter: the password
    /// c"la\ve ñ has its quote and backslash escaped, while ñ and ó travel as plain UTF-8. Recovery
    /// sends an empty user although the caller gives only an address.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        { "login", "/Quorvan_Harrowfen/action_login.php", """{"email":"ana.lópez@clínica.mx","password":"c\"la\\ve ñ"}""" },
        { "registro", "/Quorvan_Harrowfen/action_register.php", """{"nombre":"Ana López","cedula":"12345678","email":"ana@clinica.mx","password":"clave-larga"}""" },
        { "recuperar", "/Quorvan_Harrowfen/action_get_pass.php", """{"email":"ana@clinica.mx","user":""}""" },
        { "estadisticas", "/Quorvan_Harrowfen/action_estadisticas.php", """{"fecha":"5/3/2024","numeroAudio":12}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_posts_its_record_as_compact_UTF8_JSON(string kind, string path, string json)
    {
        using var screen = new AccountScreen(_server.Address);
        screen.App.Date.Now = new DateTime(2024, 3, 5, 23, 59, 0);
        var client = screen.Manager.escribeBD!;
        switch (kind)
        {
            case "login":
                client.LoginUser("ana.lópez@clínica.mx", "c\"la\\ve ñ");
                break;
            case "registro":
                client.GeneraNuevoUsuario("Ana López", "ana@clinica.mx", "12345678", "clave-larga");
                break;
            case "recuperar":
                client.RecuperPassword("ana@clinica.mx");
                break;
            default:
                client.SumarReproducciones(12);
                break;
        }

        // Both conditions are needed: the server counts the request before the client has taken in
        // the answer, and only a filled status text shows that the exchange has ended.
        screen.App.RunUntil(() => _server.Requests.Count == 1 && client.respuesta.codigoStatusLogin.Length > 0, "the exchange to end");

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(path, request.Path);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetBytes(json), request.Body);
        // Two probe requests reach the server besides the one POST; they are counted apart from
        // Requests.
        Assert.Equal(2, _server.ProbeRequests);
    }

    [Theory]
    [InlineData(2025, 12, 31, "31/12/2025")]
    [InlineData(2026, 1, 1, "1/1/2026")]
    [InlineData(2024, 3, 5, "5/3/2024")]
    public void A_play_count_carries_the_local_date_day_first_without_leading_zeros(int year, int month, int day, string expected)
    {
        // The Thai culture uses the Buddhist calendar, where 2024 is 2567, so a date formatted
        // with the current culture would show at once. The old culture is put back in the finally
        // block, since later tests may run on the same thread.
        var culture = CultureInfo.CurrentCulture;
        // A culture with another calendar and day order must not leak into the wire format.
        CultureInfo.CurrentCulture = new CultureInfo("th-TH");
        try
        {
            using var screen = new AccountScreen(_server.Address);
            screen.App.Date.Now = new DateTime(year, month, day, 8, 30, 0);
            screen.Manager.escribeBD!.SumarReproducciones(7);
            screen.App.RunUntil(() => _server.Requests.Count == 1, "the play count to arrive");

            Assert.Contains("fecha " + expected, screen.LogText);
            Assert.Equal($$"""{"fecha":"{{expected}}","numeroAudio":7}""", Encoding.UTF8.GetString(_server.Requests[0].Body));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Columns are HTTP status, body, expected message and whether the sign-in fails. Only the
    /// exact text "true" signs in: "True", "1" and "ok" count as failures but still show their own
    /// message. A missing, empty or non-text status makes the whole answer unreadable, and its
    /// message is then not shown.
    /// </summary>
    public static TheoryData<int, string, string, bool> Answers => new()
    {
        { 200, """{"codigoStatusLogin":"True","messageLogin":"Hola"}""", "Hola", true },
        { 200, """{"codigoStatusLogin":"1","messageLogin":"Uno"}""", "Uno", true },
        { 200, """{"codigoStatusLogin":"ok","messageLogin":"Vale"}""", "Vale", true },
        { 200, """{"codigoStatusLogin":"false","messageLogin":"Correo o contraseña incorrectos"}""", "Correo o contraseña incorrectos", true },
        // The HTTP status is not examined: the body decides.
        { 500, """{"codigoStatusLogin":"false","messageLogin":"Error interno, intente más tarde"}""", "Error interno, intente más tarde", true },
        { 404, """{"codigoStatusLogin":"true","messageLogin":"x"}""", "Bienvenido", false },
        // No usable answer ends like the offline case, with a message of our own.
        { 200, "", EscribeBD.Unreadable, true },
        { 200, "<html>Mantenimiento</html>", EscribeBD.Unreadable, true },
        { 200, "[1,2]", EscribeBD.Unreadable, true },
        { 200, "\"true\"", EscribeBD.Unreadable, true },
        { 200, """{"messageLogin":"sin estado"}""", EscribeBD.Unreadable, true },
        { 200, """{"codigoStatusLogin":"","messageLogin":"vacío"}""", EscribeBD.Unreadable, true },
        { 200, """{"codigoStatusLogin":true,"messageLogin":"booleano"}""", EscribeBD.Unreadable, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_sign_in_answer_reaches_the_screen_as_the_body_says(int status, string body, string message, bool failure)
    {
        // The answer has to be in place before Login is called, as the server gives it to the
        // first request.
        _server.AnswerStatus = status;
        _server.AnswerBody = body;
        using var screen = SignInScreen();

        screen.Manager.Login();
        // Checked without stepping the app, so the waiting overlay must be up as soon as Login
        // returns.
        Assert.True(screen.Busy);
        Assert.Equal("Enviando respuesta, por favor espere", screen.Manager.mensajesText.Content);
        screen.WaitForResult("the answer on the overlay");

        if (failure)
        {
            screen.AssertResult(message, failure: true);
            Assert.Equal("Login", screen.Scene);
            Assert.Contains("error de acceso", screen.LogText);
        }
        else
        {
            // Success is judged by its effects: the app moves on to Main and the address is stored
            // under "correo" for later use.
            screen.App.RunUntil(() => screen.Scene == "Main", "Main after the welcome");
            Assert.Equal("ana@clinica.mx", screen.App.Services.Preferences.GetString("correo"));
        }
    }

    [Fact]
    public void A_dropped_connection_after_the_probes_ends_with_a_message_and_an_error_line()
    {
        // Abort still lets the probes through, so the client believes it is online and the failure
        // comes from the POST itself. That is why the message is NoContact and not the offline
        // text.
        _server.Mode = AccountRecordingServer.Behaviour.Abort;
        using var screen = SignInScreen();

        screen.Manager.Login();
        screen.WaitForResult("the failure on the overlay");

        screen.AssertResult(EscribeBD.NoContact, failure: true);
        Assert.Contains(screen.App.Host.Log.Entries, e => e.IsError && e.Text.Contains("action_login.php", StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_that_never_answers_ends_the_wait_after_the_request_time_out()
    {
        _server.Mode = AccountRecordingServer.Behaviour.Hang;
        using var screen = SignInScreen();
        // Pins the setting that the steps below rely on: 19.5 seconds must fall short of it and
        // one more second must pass it, at 20.5.
        Assert.Equal(TimeSpan.FromSeconds(20), screen.App.Settings.RequestTimeout);

        screen.Manager.Login();
        // The request must have arrived before the clock is moved, so that the time-out measured
        // is that of the POST and not of a probe.
        screen.App.RunUntil(() => _server.Requests.Count == 1, "the request to reach the server");
        screen.App.Host.Advance(19.5);
        Assert.True(screen.Busy, "still waiting before the time-out");

        screen.App.Host.Advance(1);
        screen.AssertResult(EscribeBD.TooSlow, failure: true);
        // The accept button must be there, as it is the user's way to close the overlay after a
        // failure.
        Assert.True(screen.Manager.botonAceptarBlur.ActiveSelf);
    }

    [Theory]
    [InlineData("""{"codigoStatusLogin":"true","messageLogin":"Reproducción registrada"}""", "más uno")]
    [InlineData("""{"codigoStatusLogin":"false","messageLogin":"Falta la fecha"}""", "No sumó")]
    [InlineData("no es json", "No sumó")]
    public void A_play_count_answer_only_reaches_the_log(string body, string line)
    {
        _server.AnswerBody = body;
        using var screen = new AccountScreen(_server.Address);

        screen.Manager.escribeBD!.SumarReproducciones(3);
        // A play count has no visible result, so its log line is the only sign that the exchange
        // has ended. The panel check means something only after that.
        screen.App.RunUntil(() => screen.LogText.Contains(line), $"the log line '{line}'");

        Assert.False(screen.Manager.panelBlur.ActiveSelf);
    }

    [Fact]
    public void Offline_a_sign_in_shows_no_connection_without_any_request()
    {
        using var screen = SignInScreen(reachable: false);

        screen.Manager.Login();
        screen.WaitForResult("the offline failure");

        screen.AssertResult("No hay conexión a internet", failure: true);
        // Neither the POST nor a probe reaches the server, so the offline state is settled before
        // anything is sent.
        Assert.Empty(_server.Requests);
        Assert.Equal(0, _server.ProbeRequests);
        Assert.Contains("Código status: false  mensaje: No hay conexión a internet", screen.LogText);
    }

    [Fact]
    public void Offline_a_play_count_logs_that_it_did_not_count()
    {
        using var screen = new AccountScreen(_server.Address, reachable: false);

        screen.Manager.escribeBD!.SumarReproducciones(3);
        screen.App.RunUntil(() => screen.LogText.Contains("No sumó"), "the offline play count");

        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Fills in an acceptable address and a password only. The privacy toggle is left alone because
    /// the tests call Login directly and do not press the button.
    /// </summary>
    private AccountScreen SignInScreen(bool reachable = true)
    {
        var screen = new AccountScreen(_server.Address, reachable);
        screen.Manager.emailLogin_if.Text = "ana@clinica.mx";
        screen.Manager.passLogin_if.Text = "clave-larga";
        return screen;
    }
}
