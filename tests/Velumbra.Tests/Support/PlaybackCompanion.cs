using Microsoft.Data.Sqlite;
using Velumbra.Service;

namespace Velumbra.Tests.Support;

/// <summary>
/// The real companion service on 127.0.0.1 with a demo catalogue of six episodes, whose MP3s a test may replace, and
/// the plays it has stored.
/// </summary>
public sealed class PlaybackCompanion : IAsyncDisposable
{
    public const int Episodes = 6;

    private readonly TempFolder _folder = new();
    private RunningCompanion? _running;
    private string _dataDir = "";

    private PlaybackCompanion()
    {
    }

    public Uri Address { get; private set; } = null!;

    public string AudioFolder => Path.Combine(_dataDir, "contenido", "audios");

    /// <param name="publicBase">The address the catalogue gives for the service's files: a front that passes them on.</param>
    public static async Task<PlaybackCompanion> StartAsync(int episodes = Episodes, Uri? publicBase = null)
    {
        var companion = new PlaybackCompanion();
        companion._running = await CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = companion._folder.Sub("servicio"),
            HashIterations = 1000,
            RateLimitPerMinute = 10_000,
            DemoEpisodes = episodes,
            RequireLogin = false,
            PublicBaseAddress = publicBase?.ToString().TrimEnd('/'),
        }).WaitAsync(TimeSpan.FromSeconds(30));
        companion.Address = companion._running.Address;
        companion._dataDir = companion._running.DataDir;
        return companion;
    }

    /// <summary>Serves <paramref name="mp3"/> as episode number <paramref name="number"/>.</summary>
    public void Publish(int number, string mp3) => File.Copy(mp3, Path.Combine(AudioFolder, $"Podcast{number}.mp3"), overwrite: true);

    public byte[] Served(int number) => File.ReadAllBytes(Path.Combine(AudioFolder, $"Podcast{number}.mp3"));

    /// <summary>The episode numbers of the stored plays, in the order they arrived.</summary>
    public List<int> Plays()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dataDir, "velumbra.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT numero_audio FROM plays ORDER BY rowid;";
        using var reader = cmd.ExecuteReader();
        var plays = new List<int>();
        while (reader.Read())
            plays.Add(reader.GetInt32(0));
        return plays;
    }

    /// <summary>Stops the service: the app is offline from then on, whatever its reachability says.</summary>
    public async Task StopAsync()
    {
        if (_running is null)
            return;
        await _running.DisposeAsync();
        _running = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _folder.Dispose();
    }
}
