using Microsoft.Data.Sqlite;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The desktop's player controls, on a session bus of the test's own: playerctl drives the app as media keys and the
/// panel's player would, dbus-monitor sees what it announces, and the test's screen saver sees the idle inhibitor.
/// </summary>
public sealed class MprisWindowTests(VirtualScreen screen, NativeApp native) : IClassFixture<VirtualScreen>, IClassFixture<NativeApp>, IDisposable
{
    private const string Largo = "Entrevista larga sobre fotoprotección";
    private const string Anterior = "Comunicación con el paciente";
    private const string Principal = "SeccionEpisodioPrincipal/BotonesPrincipal";
    private const string Controles = "Main/panelDeAudioReproducido/ControlsGroup/ButtonsRow/Controles";

    // A few minutes: long enough to set the position to two minutes.
    private const long LargoBytes = 8_000_000;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-mpris-").FullName;

    private string Data => Path.Combine(_dir, "data");

    [SoundFact]
    public Task Playerctl_reads_the_episode_and_each_command_does_what_its_button_does_while_the_inhibitor_follows_the_sound() =>
        ControlledFromTheBusAsync(AppProcess.BuiltExecutable());

    /// <summary>The same on the app compiled ahead of time, where the bus library's trimmed code would fail.</summary>
    [SoundFact]
    public Task The_published_app_answers_the_bus_the_same() => ControlledFromTheBusAsync(native.Executable);

    private async Task ControlledFromTheBusAsync(string executable)
    {
        Assert.True(screen.Name != null, $"No screen for the window test: {screen.Problem}.");
        using var bus = new SessionBus();
        using var screenSaver = await ScreenSaverListener.StartAsync(bus.Address);
        await LongEpisode.PublishAsync(Path.Combine(Data, "servicio"), _dir, LargoBytes, Largo, "Dra. Elena Marquina, dermatóloga");
        using var x = new XSession(screen.Name);
        var shots = Directory.CreateDirectory(Path.Combine(_dir, "shots")).FullName;
        using var app = new LiveRun(x, screen.Name, shots, _dir, 0,
            ["--scene", "Main", "--data-dir", Data, "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, executable);
        string Ctl(params string[] args) => bus.Run("playerctl", ["-p", "velumbra", .. args]);

        app.PastTheWelcome();
        Assert.Equal("Stopped", Ctl("status"));
        Assert.False(screenSaver.Held);

        app.Steps($"""
            click {Principal}/btnPlayPrincipal
            wait-log "carga después de start" 60
            wait 1
            """);
        Assert.Equal("Playing", Ctl("status"));
        Assert.Equal(Largo, Ctl("metadata", "xesam:title"));
        Assert.Equal("Dra. Elena Marquina, dermatóloga", Ctl("metadata", "xesam:artist"));
        var length = long.Parse(Ctl("metadata", "mpris:length"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(length > 150_000_000, $"The episode is {length} µs long, too short to go to two minutes.");
        Assert.Equal($"{length / 60_000_000:00}:{length / 1_000_000 % 60:00}", Text(app, "tiempoTotalText"));
        var art = new Uri(Ctl("metadata", "mpris:artUrl"));
        Assert.True(art.IsFile && File.Exists(art.LocalPath), $"The art URL {art} is not a stored picture.");
        Assert.True(Poll.Until(() => screenSaver.Held, Limit), "No idle inhibitor while the episode plays: " + string.Join("; ", screenSaver.Calls));
        Assert.Contains("Inhibit 42 (Velumbra, Reproduciendo un episodio)", screenSaver.Calls);

        // Play-pause is the pause button: the sound stops, the desktop hears of it, the inhibitor goes.
        Ctl("play-pause");
        app.Steps("wait-log pause");
        Assert.Equal("Paused", Ctl("status"));
        Assert.True(Poll.Until(() => bus.Signals.Contains("string \"Paused\""), Limit), "No PropertiesChanged with the pause:\n" + bus.Signals);
        Assert.Contains("member=PropertiesChanged", bus.Signals);
        Assert.True(Poll.Until(() => !screenSaver.Held, Limit), "The inhibitor was kept through a pause: " + string.Join("; ", screenSaver.Calls));
        Assert.Contains("UnInhibit 42", screenSaver.Calls);
        var paused = Text(app, "timerText");
        app.Steps("wait 1.5");
        Assert.Equal(paused, Text(app, "timerText"));

        Ctl("play-pause");
        app.Steps("wait-log play");
        Assert.Equal("Playing", Ctl("status"));
        Assert.True(Poll.Until(() => screenSaver.Held, Limit), "No inhibitor after playing again.");

        // The position goes through the timeline's own seek: the time text and the desktop both read two minutes.
        Ctl("position", "120");
        app.Steps("wait 1");
        Assert.StartsWith("02:0", Text(app, "timerText"));
        Assert.InRange(double.Parse(Ctl("position"), System.Globalization.CultureInfo.InvariantCulture), 120, 125);
        Assert.Contains("member=Seeked", bus.Signals);
        var shot = app.Shot("dos-minutos");
        Assert.Equal(1280, shot.Width);

        // Rate is the speed control: one of its speeds, shown on it, told to the desktop; a rate it has not, ignored.
        Assert.Equal("1", Rate(bus));
        SetRate(bus, "1.5");
        Assert.True(Poll.Until(() => Rate(bus) == "1.5", Limit), "The rate did not become 1.5.");
        Assert.Equal("1,5×", Text(app, "speedText"));
        Assert.True(Poll.Until(() => bus.Signals.Contains("string \"Rate\""), Limit), "No PropertiesChanged with the rate.");
        SetRate(bus, "4");
        app.Steps("wait 0.3");
        Assert.Equal("1,5×", Text(app, "speedText"));
        SetRate(bus, "1");
        Assert.True(Poll.Until(() => Rate(bus) == "1", Limit), "The rate did not come back to 1.");

        // Next and previous are the step buttons: a new start each, with its "Play_" and its two play counts. The list
        // shows the newest first, so the episode before the latest one comes next.
        Assert.Equal("'/org/velumbra/Episodio/13'", Ctl("metadata", "mpris:trackid"));
        Ctl("next");
        app.Steps("""
            wait-log "carga después de start" 60
            wait 1
            """);
        Assert.Equal(Anterior, Ctl("metadata", "xesam:title"));
        Assert.Equal("Playing", Ctl("status"));
        Ctl("previous");
        app.Steps("""
            wait-log "carga después de start" 60
            wait 3
            """);
        Assert.Equal(Largo, Ctl("metadata", "xesam:title"));
        // Where it was left.
        Assert.StartsWith("02:", Text(app, "timerText"));

        Ctl("stop");
        app.Steps("wait 0.5");
        Assert.Equal("Stopped", Ctl("status"));
        Assert.Equal("00:00", Text(app, "timerText"));
        Assert.True(Poll.Until(() => !screenSaver.Held, Limit), "The inhibitor was kept after a stop.");
        app.Steps($"expect-interactable {Controles}/pauseButton");

        // Each start counted twice at the service, as the screen's own starts are.
        Assert.True(Poll.Until(() => Plays().GetValueOrDefault(13) == 4 && Plays().GetValueOrDefault(12) == 2, Limit),
            "Play counts at the service: " + string.Join(", ", Plays().Select(p => $"{p.Key}: {p.Value}")));
        var events = File.ReadAllText(Path.Combine(Data, "analytics.jsonl"));
        Assert.Equal(2, Count(events, "\"Play_Podcast13.mp3\""));
        Assert.Equal(1, Count(events, "\"Play_Podcast12.mp3\""));

        // Quitting while it plays gives the inhibitor back.
        Ctl("play");
        Assert.True(Poll.Until(() => screenSaver.Held, Limit), "No inhibitor after play.");
        var closed = app.Close(Limit);
        Assert.True(closed.ExitCode == 0, closed.ToString());
        Assert.False(screenSaver.Held, "The inhibitor outlived the app: " + string.Join("; ", screenSaver.Calls));
        DrivenRun.KeepShots(shots);
    }

    [Theory]
    [InlineData("unix:path=/nonexistent/velumbra-bus")]
    [InlineData(null)]
    public void Without_a_session_bus_the_app_plays_and_says_so_in_one_line(string? address)
    {
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, $"""
            wait-log "Cargar contenido" 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1
            click {Principal}/btnPlayPrincipal
            wait-log "carga después de start" 30
            wait 1
            quit
            """);
        var run = AppProcess.Run(
            ["--headless", "--scene", "Main", "--drive", drive, "--data-dir", Data, "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = address, ["XDG_RUNTIME_DIR"] = _dir }, Limit);

        Assert.True(run.ExitCode == 0, run.ToString());
        var said = (run.Output + run.Error).Split('\n').Where(l => l.Contains("MPRIS") || l.Contains("inhibidor")).ToList();
        Assert.StartsWith("Sin controles del escritorio (MPRIS): ", Assert.Single(said));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The text of the first object named <paramref name="name"/> in the live tree.</summary>
    private static string Text(LiveRun app, string name)
    {
        var line = app.Dump("arbol").First(l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
        return line.Split('"')[1];
    }

    /// <summary>The Rate property as a bus client reads it: "1.5".</summary>
    private static string Rate(SessionBus bus) =>
        bus.Run("dbus-send", "--print-reply", "--dest=org.mpris.MediaPlayer2.velumbra", "/org/mpris/MediaPlayer2",
            "org.freedesktop.DBus.Properties.Get", "string:org.mpris.MediaPlayer2.Player", "string:Rate").Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1];

    private static void SetRate(SessionBus bus, string rate) =>
        bus.Run("dbus-send", "--print-reply", "--dest=org.mpris.MediaPlayer2.velumbra", "/org/mpris/MediaPlayer2",
            "org.freedesktop.DBus.Properties.Set", "string:org.mpris.MediaPlayer2.Player", "string:Rate", $"variant:double:{rate}");

    private static int Count(string text, string part) => text.Split(part).Length - 1;

    /// <summary>The plays the service received, by episode number.</summary>
    private Dictionary<int, int> Plays()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(Data, "servicio", "velumbra.db")};Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT numero_audio, COUNT(*) FROM plays GROUP BY numero_audio";
        using var reader = command.ExecuteReader();
        var plays = new Dictionary<int, int>();
        while (reader.Read())
            plays[reader.GetInt32(0)] = reader.GetInt32(1);
        return plays;
    }
}
