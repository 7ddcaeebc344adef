using System.Diagnostics;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The player panel in the real window, with sound, on the embedded service's demo episodes.</summary>
public sealed class PlayerWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Panel = "Main/panelDeAudioReproducido";
    private const string Controles = Panel + "/ControlsGroup/ButtonsRow/Controles";
    private const string Lista = "ListadoPodcast/espacioListadoPodcastGO";
    private const string Escuchar = "SeccionEpisodioPrincipal/BotonesPrincipal/btnPlayPrincipal";

    // The elapsed time and the timeline, in window pixels, with the panel full at the bottom of a 1280×800 window.
    private static readonly (int X, int Y, int W, int H) Elapsed = (748, 695, 64, 20);
    private static readonly (int X, int Y, int W, int H) Timeline = (820, 692, 316, 26);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-player-window-").FullName;

    private string Shots => Path.Combine(_dir, "shots");

    [WindowFact]
    public void Escuchar_plays_the_time_moves_a_drag_seeks_and_the_step_buttons_follow_the_ends_of_the_list()
    {
        Directory.CreateDirectory(Shots);
        var run = Run($"""
            wait-log "Cargar contenido" 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1
            click {Escuchar}
            wait-log "carga después de start" 30
            wait 1
            screenshot {Shots}/1-reproduciendo.png
            wait 2
            screenshot {Shots}/2-dos-segundos-despues.png
            expect-not-interactable {Controles}/nextButton
            expect-interactable {Controles}/prevButton
            expect-not-interactable {Controles}/playButton
            drag {Panel}/ControlsGroup/TimeRow/sliderTimer 0.1 0.75 0.6
            wait 1
            screenshot {Shots}/3-tras-arrastrar.png
            click {Controles}/pauseButton
            wait-log pause
            click {Lista}/#0/PlayButton
            wait-log "carga después de start" 30
            wait 0.5
            expect-not-interactable {Controles}/prevButton
            expect-interactable {Controles}/nextButton
            click {Controles}/nextButton
            wait-log "carga después de start" 30
            wait 0.5
            expect-interactable {Controles}/prevButton
            screenshot {Shots}/4-siguiente.png
            quit
            """, TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.ToString());

        var playing = Screenshot.Load(Path.Combine(Shots, "1-reproduciendo.png"));
        var later = Screenshot.Load(Path.Combine(Shots, "2-dos-segundos-despues.png"));
        var dragged = Screenshot.Load(Path.Combine(Shots, "3-tras-arrastrar.png"));
        Assert.True(Changed(later, playing, Elapsed) > 20, "The elapsed time did not move in two seconds of playing.");
        Assert.True(Changed(dragged, later, Timeline) > 300, "The timeline did not move after the drag.");
        Assert.True(Changed(dragged, later, Elapsed) > 20, "The elapsed time did not jump after the drag.");
        Assert.Contains("Saves/tmp/PodcastTmp.mp3", run.Output);
        Assert.DoesNotContain("sin dispositivo de audio", run.Output);
    }

    [WindowFact]
    public void A_minimised_window_keeps_playing()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")), "No sound server: run ./test.sh, which starts one.");
        using var x = new XSession(screen.Name ?? throw new InvalidOperationException($"No screen for the window test: {screen.Problem}."));
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, $"""
            wait-log "Cargar contenido" 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1
            click {Escuchar}
            wait-log "carga después de start" 30
            wait 8
            quit
            """);
        using var app = AppProcess.Start(Arguments(drive), Env());
        var window = x.WaitForWindow("Velumbra", TimeSpan.FromSeconds(30));
        Assert.True(Poll.Until(() => app.Snapshot().Output.Contains("carga después de start"), TimeSpan.FromSeconds(60)), "The episode did not load.");
        Thread.Sleep(1000);

        x.Iconify(window);
        Thread.Sleep(500);
        var level = Record(TimeSpan.FromSeconds(1.5));

        var run = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(level > 100, $"Minimised, the sound server's null sink heard a mean level of only {level:0.0} (of 32767).");
    }

    public void Dispose()
    {
        var keep = Environment.GetEnvironmentVariable("VELUMBRA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(Shots))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(Shots))
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The mean absolute sample the sound server's null sink plays over <paramref name="span"/>, 16-bit.</summary>
    private static double Record(TimeSpan span)
    {
        using var parec = Process.Start(new ProcessStartInfo("parec", ["-d", "@DEFAULT_MONITOR@", "--format=s16le", "--rate=44100", "--channels=2", "--raw"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("parec did not start.");
        parec.BeginErrorReadLine();
        var want = (int)(span.TotalSeconds * 44100) * 4;
        var bytes = new byte[want];
        var stream = parec.StandardOutput.BaseStream;
        var got = 0;
        var clock = Stopwatch.StartNew();
        while (got < want && clock.Elapsed < span + TimeSpan.FromSeconds(10))
        {
            var n = stream.Read(bytes, got, want - got);
            if (n == 0)
                break;
            got += n;
        }

        parec.Kill();
        Assert.True(got == want, $"parec gave {got} of {want} bytes.");
        double sum = 0;
        for (var i = 0; i + 1 < got; i += 2)
            sum += Math.Abs(BitConverter.ToInt16(bytes, i));
        return sum / (got / 2);
    }

    private static int Changed(Screenshot a, Screenshot b, (int X, int Y, int W, int H) r) => a.ChangedPixels(b, r.X, r.Y, r.W, r.H);

    private AppProcess.Result Run(string script, TimeSpan limit)
    {
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Run(Arguments(drive), Env(), limit);
    }

    private string[] Arguments(string drive)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        DemoDevice.OldestFirst(Path.Combine(_dir, "config"));
        return ["--scene", "Main", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")];
    }

    private Dictionary<string, string?> Env() => new() { ["DISPLAY"] = screen.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
}
