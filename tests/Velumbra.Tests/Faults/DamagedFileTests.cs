/*
 * Damages a file that one run stored and checks what the next run makes of it: preferences, push
 * state, catalogue, thumbnail and episode audio. The pattern is a first run through Online or
 * DesktopPush, its disposal, Harm on the file, then a second run on the same folders. Offline
 * starts the app with reachability off, so it has to rely on what is stored. Each case gets its
 * own folder and service, so damage does not carry over to another one.
 */
using Velumbra.Catalogue;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Hosting;
using Velumbra.Platform;
using Velumbra.Platform.Push;
using Velumbra.Service;
using Velumbra.Tests.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Faults;

/// <summary>How a stored file was damaged.</summary>
public enum Damage
{
    /// <summary>Cut to half its length.</summary>
    Truncated,

    /// <summary>Left with no bytes.</summary>
    Emptied,

    /// <summary>Its bytes replaced by as many random ones.</summary>
    Random,
}

/// <summary>
/// Files the app stored, damaged between two runs: the next run says so or falls back cleanly, and never crashes (a
/// component's exception fails the test, as the headless host rethrows it).
/// </summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class DamagedFileTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each case, so this folder is shared by the runs inside one
    /// case and by nothing else.
    /// </summary>
    private readonly TempFolder _folder = new();
    private PlaybackCompanion _service = null!;

    public static TheoryData<Damage> Damages => new(Enum.GetValues<Damage>());

    public async Task InitializeAsync() => _service = await PlaybackCompanion.StartAsync();

    /// <summary>
    /// The service stops before the folder is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_preferences_are_logged_the_app_starts_without_them_and_the_next_save_is_whole(Damage damage)
    {
        // The block ends the first run before the file is harmed, so nothing the app writes while
        // closing can replace the damaged bytes.
        using (var first = Online())
        {
            first.App.Services.Preferences.SetInt("volumen", 7);
            first.App.Services.Preferences.Save();
        }

        Harm(Path.Combine(Options.ConfigDir, JsonFilePreferences.FileName), damage);

        using var again = Online();

        // Read before the host starts, so told to the app's own log.
        Assert.Contains(((MemoryLog)again.App.Services.Log).Errors, e => e.Contains(JsonFilePreferences.FileName, StringComparison.Ordinal));
        Assert.Equal(PlaybackCompanion.Episodes, again.Elements.Count);
        // The default comes back and not the 7 saved before, so no part of the damaged file was
        // used.
        Assert.Equal(0, again.App.Services.Preferences.GetInt("volumen", 0));
        again.App.Services.Preferences.SetInt("volumen", 8);
        again.App.Services.Preferences.Save();
        // A fresh reader on the same folder takes the 8 from the disk, where the running app could
        // answer from memory.
        var reread = new JsonFilePreferences(Options.ConfigDir, new MemoryLog());
        Assert.Equal(8, reread.GetInt("volumen", 0));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_push_state_starts_afresh_and_is_written_whole(Damage damage)
    {
        // The bus address leads to no socket, so the stored answer is tested without a desktop
        // session.
        var first = new DesktopPush(_service.Address, Options.ConfigDir, new MemoryLog(), "unix:path=/nonexistent");
        first.Answer(NotificationPermission.Granted);
        first.Dispose();
        Harm(Path.Combine(Options.ConfigDir, PushState.FileName), damage);

        using var again = new DesktopPush(_service.Address, Options.ConfigDir, new MemoryLog(), "unix:path=/nonexistent");

        // The answer went with the damage: the question is asked again, and the file reads once more.
        Assert.Null(again.Permission);
        // Denied differs from the first answer, so the third instance can have it only from the
        // file written after the damage.
        again.Answer(NotificationPermission.Denied);
        using var third = new DesktopPush(_service.Address, Options.ConfigDir, new MemoryLog(), "unix:path=/nonexistent");
        Assert.Equal(NotificationPermission.Denied, third.Permission);
    }

    [Fact]
    public void A_push_state_that_cannot_be_written_costs_the_notifications_their_memory_not_the_start()
    {
        // A folder where the file should be: neither read nor replaced.
        Directory.CreateDirectory(Path.Combine(Options.ConfigDir, PushState.FileName));

        var log = new MemoryLog();
        using var push = new DesktopPush(_service.Address, Options.ConfigDir, log, "unix:path=/nonexistent");
        push.Answer(NotificationPermission.Granted);

        // The answer holds for this run from memory, while the log names the file that could not
        // be written.
        Assert.Equal(NotificationPermission.Granted, push.Permission);
        Assert.Contains(log.Errors, e => e.Contains(PushState.FileName, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_catalogue_offline_is_named_in_the_log_and_leaves_the_offline_message(Damage damage)
    {
        // One complete online run leaves the catalogue on disk; disposing it at once frees the
        // files for the damage.
        Online().Dispose();
        Harm(Options.DataDir + "/Saves/" + StorageTree.Catalogo, damage);

        using var offline = Offline();
        offline.App.RunUntil(() => offline.Errors.Any(e => e.StartsWith("no se pudo leer el catálogo guardado", StringComparison.Ordinal)),
            $"the damaged catalogue named ({damage})");
        // Two more seconds let a late build or a change of message show itself before the checks.
        offline.RunFor(2);

        Assert.False(offline.Built);
        Assert.True(offline.Pantalla.panelLoading!.ActiveSelf);
        Assert.Equal(CargarContenidoDesdeJson.TextoSinConexion, offline.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(offline.Reproductor.noInteraccionPanel!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_thumbnail_offline_leaves_its_episode_without_a_picture_and_the_rest_as_they_were(Damage damage)
    {
        Online().Dispose();
        // Directory order is not guaranteed, so the names are sorted; the harmed one must belong
        // to the first episode, where the last check expects the gap.
        var thumbnails = Directory.GetFiles(Options.DataDir + "/Saves/" + StorageTree.FotosMiniatura).Order().ToArray();
        var harmed = Path.GetFileName(thumbnails[0]);
        // The headless textures read only the image's header: a cut inside it is what they can tell from a whole one.
        Harm(thumbnails[0], damage, truncateTo: 20);

        using var offline = Offline();
        offline.RunUntilBuilt();

        Assert.Equal(PlaybackCompanion.Episodes, offline.Elements.Count);
        Assert.Contains(offline.Errors, e => e.Contains(harmed, StringComparison.Ordinal));
        // A missing texture and one a single pixel wide both count as no picture.
        var pictures = offline.Pantalla.fotosChicas.Select(t => t is { Width: > 1 }).ToArray();
        Assert.Equal([false, .. Enumerable.Repeat(true, PlaybackCompanion.Episodes - 1)], pictures);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_stored_episode_either_plays_what_it_holds_or_says_it_cannot_and_frees_input(Damage damage)
    {
        // The episode is written straight into the app's storage with the bytes the service would
        // send, so no download has to run first.
        using (var first = Online())
        {
            Directory.CreateDirectory(first.DataRoot + "Audios");
            File.WriteAllBytes(first.DataRoot + "Audios/Podcast2.mp3", _service.Served(2));
        }

        Harm(Options.DataDir + "/Saves/Audios/Podcast2.mp3", damage);
        using var offline = Offline();
        offline.RunUntilBuilt();
        var play = offline.Elements[1].FindChild("PlayButton")!;

        play.GetRequired<Button>().OnClick.Invoke();
        offline.App.RunUntil(() => !offline.Reproductor.noInteraccionPanel!.ActiveSelf, $"input free after the load ({damage})", limitSeconds: 60);

        var player = offline.Runtime.Feature<IMediaPlayer>();
        // Cut audio must still play. Empty and random files hold nothing playable, and there the
        // failure must be shown and the file named in the log.
        if (damage == Damage.Truncated)
        {
            // Half an MP3 is whole frames and a cut one: it plays for about half the length.
            Assert.True(player.IsPlaying(offline.Reproductor.musicID));
        }
        else
        {
            Assert.False(player.IsPlaying(offline.Reproductor.musicID));
            Assert.Equal("No se pudo reproducir el audio, por favor intente de nuevo", offline.Pantalla.mensajePanelLoadingText!.Content);
            Assert.Contains(offline.Errors, e => e.Contains("Saves/Audios/Podcast2.mp3", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Made anew on each use but with the same two folder names, which is what makes a second app a
    /// restart of the first.
    /// </summary>
    private LaunchOptions Options => new() { DataDir = _folder.Sub("datos"), ConfigDir = _folder.Sub("config") };

    /// <summary>
    /// Returns once the screen is built, by which time the run has stored its catalogue and
    /// thumbnails. The caller disposes the app.
    /// </summary>
    private CatalogueApp Online()
    {
        var app = new CatalogueApp(_service.Address, options: Options);
        app.Open();
        app.RunUntilBuilt();
        return app;
    }

    /// <summary>
    /// The service keeps running; only the reachability flag is off, and it is set before Open so
    /// the start already sees no connection. It does not wait for the build, since with a damaged
    /// catalogue there is none.
    /// </summary>
    private CatalogueApp Offline()
    {
        var app = new CatalogueApp(_service.Address, options: Options);
        app.App.Reachability.IsReachable = false;
        app.Open();
        return app;
    }

    /// <summary>
    /// An absent or empty file fails the test here, as damage to it would prove nothing. Truncated
    /// keeps half the bytes, rounded down (1,001 leaves 500), unless truncateTo gives the length to
    /// keep.
    /// </summary>
    private static void Harm(string path, Damage damage, int? truncateTo = null)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.NotEmpty(bytes);
        File.WriteAllBytes(path, damage switch
        {
            Damage.Truncated => bytes[..(truncateTo ?? bytes.Length / 2)],
            Damage.Emptied => [],
            _ => RandomBytes(bytes.Length),
        });
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // Seeded with the length, so a file of the same size gets the same bytes on each run and a
        // failure can be repeated.
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}
