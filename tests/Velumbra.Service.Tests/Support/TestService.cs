using System.Net;
using System.Text;
using System.Text.Json;
using Velumbra.Service;

namespace Velumbra.Service.Tests.Support;

/// <summary>A real companion service on 127.0.0.1 with its own temporary data folder, and a client for it.</summary>
internal sealed class TestService : IAsyncDisposable
{
    /// <summary>
    /// True only when StartAsync chose the folder. A folder passed in by the test is left in place,
    /// so a second service can be started on the same data.
    /// </summary>
    private readonly bool _ownsFolder;

    private TestService(RunningCompanion companion, ManualTime time, bool ownsFolder, string database)
    {
        Companion = companion;
        Time = time;
        Database = database;
        _ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = companion.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public RunningCompanion Companion { get; }
    public HttpClient Http { get; }
    public ManualTime Time { get; }

    /// <summary>The Database setting it runs on: "sqlite", or a PostgreSQL connection string.</summary>
    public string Database { get; }
    public string DataDir => Companion.DataDir;
    public string Outbox => Path.Combine(DataDir, "outbox");

    /// <summary>The standalone service, for tests that run it as a process of its own.</summary>
    public static string HostDll => ServiceProcess.HostDll;

    /// <summary>
    /// Only builds a unique path; nothing is created on disk here.
    /// </summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "velumbra-service-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Fast hashing, a small demo and a loose rate limit unless the test says otherwise, on the given engine (a new
    /// database for PostgreSQL unless <paramref name="configure"/> names one).
    /// </summary>
    public static async Task<TestService> StartAsync(string engine, Action<CompanionOptions>? configure = null, string? dataDir = null)
    {
        var time = new ManualTime();
        var options = new CompanionOptions
        {
            DataDir = dataDir ?? NewDataDir(),
            HashIterations = 1000,
            DemoEpisodes = 3,
            RateLimitPerMinute = 1000,
            PlaysPerMinute = 1000,
            CommentsPerMinute = 1000,
            EditorsMail = "editores@example.org",
            Time = time,
        };
        configure?.Invoke(options);
        Engines.Use(engine, options);
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return new TestService(await CompanionService.StartAsync(options, bounded.Token), time, ownsFolder: dataDir is null, options.Database);
    }

    /// <summary>For tests that store nothing worth a second engine.</summary>
    public static Task<TestService> StartAsync(Action<CompanionOptions>? configure = null, string? dataDir = null) =>
        StartAsync(Engines.Sqlite, configure, dataDir);

    /// <summary>The first column of the first row of a query on the service's database, as invariant text.</summary>
    public Task<string> ScalarAsync(string sql) => StoredData.ScalarAsync(Database, DataDir, sql);

    /// <summary>
    /// Another client can be passed to send the request with different connection settings or
    /// headers; without one the service's own client is used.
    /// </summary>
    public async Task<Answer> PostAsync(string path, string body, HttpClient? client = null)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await (client ?? Http).PostAsync(path, content);
        return await Answer.ReadAsync(response);
    }

    public Task<Answer> RegisterAsync(string email, string password, string name = "Ana Pérez", string cedula = "12345678", HttpClient? client = null) =>
        PostAsync(Paths.Register, Json(new { nombre = name, cedula, email, password }), client);

    public Task<Answer> SignInAsync(string email, string password, HttpClient? client = null) =>
        PostAsync(Paths.SignIn, Json(new { email, password }), client);

    public static string Json(object value) => JsonSerializer.Serialize(value);

    public string[] OutboxFiles() => Directory.GetFiles(Outbox, "*.eml").Order(StringComparer.Ordinal).ToArray();

    public async ValueTask DisposeAsync()
    {
        // The client goes first and the service second, so that the folder is deleted only after
        // the service has been shut down.
        Http.Dispose();
        await Companion.DisposeAsync();
        if (_ownsFolder)
            Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>An answer as the app would read it: the HTTP status, the raw body, and the record's two texts.</summary>
internal sealed record Answer(HttpStatusCode Status, string Body, IReadOnlyList<string> Keys, string Code, string Message)
{
    public static async Task<Answer> ReadAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(body);
        var properties = document.RootElement.EnumerateObject().ToList();
        // Takes the first two properties whatever their names, as the records differ:
        // codigoStatusLogin and messageLogin in one, codigoStatus and message in another. A body
        // with fewer than two properties, or with non-text values there, makes the read throw.
        return new Answer(response.StatusCode, body, properties.Select(p => p.Name).ToList(),
            properties[0].Value.GetString()!, properties[1].Value.GetString()!);
    }
}

/// <summary>
/// The routes are spelled out as literals, so a test fails if the service stops answering under one
/// of these exact addresses.
/// </summary>
internal static class Paths
{
    public const string Register = "/Quorvan_Harrowfen/action_register.php";
    public const string SignIn = "/Quorvan_Harrowfen/action_login.php";
    public const string Recover = "/Quorvan_Harrowfen/action_get_pass.php";
    public const string Plays = "/Quorvan_Harrowfen/action_estadisticas.php";
    public const string Comment = "/VelumbraApp/action_ComentarioPorMail.php";
    public const string Switch = "/Quorvan_Harrowfen/check.html";
    public const string Catalogue = "/contenido/ControlContenido.json";
}
