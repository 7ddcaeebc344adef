using Velumbra.Service;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The headless app where Sonic cannot load: run in a mount namespace of its own whose copy of the library is an empty
/// file (root only, as on CI). It plays at 1× only, the control shows "1×" and takes no press, and the log says why once.
/// </summary>
public sealed class SpeedWithoutSonicTests : IAsyncLifetime
{
    private const string Library = "/usr/lib/x86_64-linux-gnu/libsonic.so.0";
    private const string Panel = "Main/panelDeAudioReproducido";

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-no-sonic-").FullName;
    private RunningCompanion _service = null!;

    public async Task InitializeAsync()
    {
        _service = await DemoDevice.ServiceAsync(Path.Combine(_dir, "service"), 3);
        DemoDevice.PastWelcome(Path.Combine(_dir, "config"));
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    [RootFact]
    public void Without_the_library_the_control_shows_1x_only_and_the_log_says_why_once()
    {
        var target = new FileInfo(Library).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Library;
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, $"""
            wait-log "Cargar contenido" 60
            click SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal
            wait-log "carga después de start" 30
            expect-text {Panel}/ControlsGroup/ButtonsRow/speedButton 1×
            expect-not-interactable {Panel}/ControlsGroup/ButtonsRow/speedButton
            key BracketRight
            wait 0.5
            expect-text {Panel}/ControlsGroup/ButtonsRow/speedButton 1×
            quit
            """);
        var run = AppProcess.Run(["-m", "sh", "-c", $"mount --bind /dev/null {target} && exec \"$0\" \"$@\"", AppProcess.BuiltExecutable(),
            "--headless", "--scene", "Main", "--drive", drive, "--account-service", _service.Address.ToString(),
            "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")], new Dictionary<string, string?>(), TimeSpan.FromSeconds(90), "unshare");

        Assert.True(run.ExitCode == 0, run.ToString());
        var said = run.Output.Split('\n').Where(l => l.Contains("Velocidad: no se pudo cargar libsonic.so.0", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Contains("instale el paquete libsonic0", said[0]);
    }
}
