using System.Net;
using System.Net.Sockets;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests.Feedback;

/// <summary>The comment form in the real window: on the embedded service, against a service that never answers, and offline.</summary>
public sealed class CommentWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Card = "PanelComentario/TarjetaComentario";

    // The card is 560×620 on the middle of the 1280×800 canvas; the blur panel's message sits on its centre.
    // Centred in the comments tab's panel, below the 64-unit header of a 1280×800 window.
    private const int CardX = 360, CardY = 122, CardW = 560, CardH = 620;
    private const int MessageX = 392, MessageY = 372, MessageW = 496, MessageH = 120;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-comment-window-").FullName;

    private string Shots => Path.Combine(_dir, "shots");

    // Opens the form (its tab's panel fades in) and fills it, complete.
    private static string Fill => $"""
        click Main/Encabezado/Tabs/ComentariosBtn
        wait 0.3
        type {Card}/nombreInputField "Ana López"
        type {Card}/emailInputField ana.lopez@clinica.mx
        type {Card}/asuntoInputField "Episodio 12"
        type {Card}/comentarioInputField "Hola"
        """;

    [WindowFact]
    public void The_form_fills_sends_and_shows_each_result()
    {
        Directory.CreateDirectory(Shots);
        var online = Run([], $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 0.5
            click Main/Encabezado/Tabs/ComentariosBtn
            wait 0.3
            expect-not-interactable {Card}/botonEnviar
            screenshot {Shot("1-vacio")}
            type {Card}/nombreInputField "Ana López"
            type {Card}/emailInputField ana.lopez@clinica.mx
            type {Card}/asuntoInputField "Episodio 12"
            type {Card}/comentarioInputField "¿Habrá un episodio sobre dermatitis atópica?"
            wait 0.2
            expect-interactable {Card}/botonEnviar
            screenshot {Shot("2-completo")}
            click {Card}/botonEnviar
            wait-log "Código status: true" 20
            wait 0.2
            expect-text {Card}/panelBlur/avisoText "Gracias por sus comentarios."
            screenshot {Shot("4-gracias")}
            wait 2.2
            expect-hidden {Card}/panelBlur
            expect-text {Card}/nombreInputField "Ana López"
            expect-text {Card}/emailInputField ana.lopez@clinica.mx
            expect-text {Card}/asuntoInputField ""
            expect-text {Card}/comentarioInputField ""
            expect-not-interactable {Card}/botonEnviar
            type {Card}/asuntoInputField "Episodio 12"
            type {Card}/comentarioInputField " "
            click {Card}/botonEnviar
            wait-log "error en cambio" 20
            wait 0.2
            screenshot {Shot("5-rechazado")}
            quit
            """);
        Assert.True(online.ExitCode == 0, online.ToString());

        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        _ = Task.Run(async () =>
        {
            // Accepts and never answers.
            while (true)
                held.Add(await silent.AcceptSocketAsync());
        });
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var stalled = Run(["--comment-service", $"http://127.0.0.1:{port}/", "--request-timeout", "3"], $"""
            wait-log Cargar contenido 60
            wait 0.5
            {Fill}
            click {Card}/botonEnviar
            wait 0.5
            expect-text {Card}/panelBlur/avisoText "Enviando comentario..."
            screenshot {Shot("3-enviando")}
            wait-log "error en cambio" 20
            wait 0.2
            screenshot {Shot("6-sin-respuesta")}
            quit
            """);
        Assert.True(stalled.ExitCode == 0, stalled.ToString());

        var offline = Run(["--account-service", "http://127.0.0.1:1/"], $"""
            wait-log Cargar contenido 60
            wait 0.5
            {Fill}
            click {Card}/botonEnviar
            wait-log "error en cambio: No hay conexión a internet" 30
            wait 0.2
            screenshot {Shot("7-sin-conexion")}
            quit
            """);
        Assert.True(offline.ExitCode == 0, offline.ToString());

        var vacio = Load("1-vacio");
        var completo = Load("2-completo");
        var enviando = Load("3-enviando");
        // Typing changes the fields and lights the button; the blur panel covers the whole card.
        Assert.True(completo.ChangedPixels(vacio, CardX, CardY, CardW, CardH) > 3_000, "Typing did not show in the fields.");
        Assert.True(enviando.ChangedPixels(completo, CardX, CardY, CardW, CardH) > 100_000, "The blur panel does not cover the card.");
        // Every result writes a different message in the same place.
        var results = new[] { "4-gracias", "5-rechazado", "6-sin-respuesta", "7-sin-conexion" }.Select(Load).ToArray();
        for (var i = 0; i < results.Length; i++)
            for (var j = i + 1; j < results.Length; j++)
                Assert.True(results[i].ChangedPixels(results[j], MessageX, MessageY, MessageW, MessageH) > 300, $"Results {i} and {j} look alike.");
        foreach (var s in held)
            s.Dispose();
    }

    public void Dispose()
    {
        DrivenRun.KeepShots(Shots);
        Directory.Delete(_dir, recursive: true);
    }

    private string Shot(string name) => Path.Combine(Shots, name + ".png");

    private Screenshot Load(string name) => Screenshot.Load(Shot(name));

    private AppProcess.Result Run(string[] extra, string script) => DrivenRun.OnMain(screen, _dir, script, extra);
}
