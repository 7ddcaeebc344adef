using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>What a person reads when the app is started wrongly: Spanish, one line each, no stack trace.</summary>
public sealed class StartErrorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-start-errors-").FullName;

    [Theory]
    // A settings file that is not JSON.
    [InlineData("{\n  \"ProbeUrl\": \"http://127.0.0.1:1/\"\n  \"Scene\": \"Main\"\n}", null, "", 2, "no es JSON válido (línea 3, columna 3). Corríjalo o bórrelo.")]
    [InlineData("[\"ProbeUrl\"]", null, "", 2, "debe contener un objeto JSON")]
    [InlineData(null, null, "--scene Principal", 2, "Escena desconocida: «Principal». Escenas: Splash, Login, Main, Gallery.")]
    // Misspelt settings are named with the nearest one, and the app still starts.
    [InlineData("{ \"ProbeTimout\": \"5\" }", null, "", 0, "Aviso: la clave «ProbeTimout» de {config}/velumbra.json no es ningún ajuste; ¿quiso decir «ProbeTimeout»?")]
    [InlineData(null, "VELUMBRA_DEMO_EPISODES", "", 0, "Aviso: la variable VELUMBRA_DEMO_EPISODES no es ningún ajuste; ¿quiso decir VELUMBRA_DEMOEPISODES?")]
    [InlineData(null, null, "--help", 0, "--probe-timeout S           segundos de espera de la prueba de conexión (3)")]
    [InlineData(null, null, "-h", 0, "-h, --help                  muestra esta ayuda")]
    [InlineData(null, null, "--sin-ventana", 2, "Opción desconocida: --sin-ventana.")]
    [InlineData(null, null, "-x", 2, "Opción desconocida: -x.")]
    // A bare word, even one the configuration stack would read as a setting.
    [InlineData(null, null, "episodio.mp3", 2, "Argumento no reconocido: «episodio.mp3».")]
    [InlineData(null, null, "Scene=Principal", 2, "Argumento no reconocido: «Scene=Principal».")]
    public void A_wrong_start_says_what_is_wrong_in_spanish_without_a_stack_trace(string? file, string? variable, string args, int exitCode, string message)
    {
        var config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        if (file != null)
            File.WriteAllText(Path.Combine(config, "velumbra.json"), file);
        var quit = Path.Combine(_dir, "quit.txt");
        File.WriteAllText(quit, "quit\n");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null };
        if (variable != null)
            environment[variable] = "4";

        string[] given = args.Length > 0 ? args.Split(' ') : [];
        var result = AppProcess.Run(
            [.. given, "--headless", "--drive", quit, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", config],
            environment, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Contains(message.Replace("{config}", config), result.Output + result.Error);
        Assert.DoesNotContain("Exception", result.Output + result.Error);
        Assert.DoesNotContain("   at ", result.Output + result.Error);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
