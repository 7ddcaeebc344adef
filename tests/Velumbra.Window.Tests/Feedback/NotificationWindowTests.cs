using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velumbra.Service;
using Velumbra.Window.Tests.Support;
using Velumbra.Shared;

namespace Velumbra.Window.Tests.Feedback;

/// <summary>
/// The permission question and the in-app banner in the real window, on a companion service of the test's own and
/// with no session bus to reach, so the banner is where the notification shows.
/// </summary>
public sealed class NotificationWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Secret = "IFnXOxXvcdufHV8/7EdJQ4s8Ymkne8M/QL25oUN6vuY=";

    // The question floats over the cover at x 42..478, y 100..228; the banner sits at x 834..1258, y 82..190.
    private const int QuestionX = 42, QuestionY = 100, QuestionW = 436, QuestionH = 128;
    private const int BannerX = 834, BannerY = 82, BannerW = 424, BannerH = 108;

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-notification-window-").FullName;

    private string Shots => Path.Combine(_dir, "shots");

    [WindowFact]
    public async Task The_question_shows_once_and_an_allowed_notification_shows_as_a_banner()
    {
        Directory.CreateDirectory(Shots);
        await using var service = await CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = Path.Combine(_dir, "servicio"),
            DemoEpisodes = 3,
            HashIterations = 1000,
            PushPublishSecret = Secret,
        });
        await PublishAsync(service.Address, "Episodio nuevo", "Ya está disponible la entrevista sobre fotoprotección.");

        // The question waits for the first-run welcome to close.
        var first = Run(service.Address, $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn 30
            click ComenzarBtn
            wait-visible PreguntaNotificaciones 20
            wait 0.3
            screenshot {Shot("1-pregunta")}
            click PermitirBtn
            wait-visible AvisoNotificacion 20
            expect-hidden PreguntaNotificaciones
            expect-text AvisoNotificacion/TarjetaAviso/CabeceraAviso/TituloAvisoText "Episodio nuevo"
            wait 0.3
            screenshot {Shot("2-aviso")}
            quit
            """);
        Assert.True(first.ExitCode == 0, first.ToString());

        // The answer is kept: the next start asks nothing and shows nothing already shown.
        var second = Run(service.Address, $"""
            wait-log Cargar contenido 60
            wait 2
            expect-hidden PreguntaNotificaciones
            expect-hidden AvisoNotificacion
            screenshot {Shot("3-sin-pregunta")}
            quit
            """);
        Assert.True(second.ExitCode == 0, second.ToString());

        var pregunta = Screenshot.Load(Shot("1-pregunta"));
        var aviso = Screenshot.Load(Shot("2-aviso"));
        var nada = Screenshot.Load(Shot("3-sin-pregunta"));
        Assert.True(pregunta.ChangedPixels(nada, QuestionX, QuestionY, QuestionW, QuestionH) > 5_000, "The question does not show.");
        Assert.True(aviso.ChangedPixels(nada, BannerX, BannerY, BannerW, BannerH) > 5_000, "The banner does not show.");
    }

    public void Dispose()
    {
        DrivenRun.KeepShots(Shots);
        Directory.Delete(_dir, recursive: true);
    }

    private string Shot(string name) => Path.Combine(Shots, name + ".png");

    private static async Task PublishAsync(Uri service, string title, string body)
    {
        using var http = new HttpClient { BaseAddress = service };
        using var request = new HttpRequestMessage(HttpMethod.Post, ServicePaths.PushPublication)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { title, body }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    private AppProcess.Result Run(Uri service, string script) =>
        DrivenRun.OnMain(screen, _dir, script, ["--account-service", service.ToString()],
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={Path.Combine(_dir, "no-hay-bus")}" });
}
