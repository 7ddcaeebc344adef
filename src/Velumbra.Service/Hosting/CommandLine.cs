using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Velumbra.Service.Content;
using Velumbra.Service.Publishing;
using Velumbra.Service.Storage;
using Velumbra.Service.Storage.Sqlite;

namespace Velumbra.Service.Hosting;

/// <summary>The command line: run the service (the default), <c>add-episode</c> and <c>validate</c>.</summary>
internal static class CommandLine
{
    private const string Usage = """
        Uso:
          Velumbra.Service [--urls URL[;URL...]] [--data-dir DIR] [--require-login 1|0] [--demo-episodes N]
                           [--editors-mail CORREO] [--public-base-address URL] [--rate-limit-per-minute N]
                           [--plays-per-minute N] [--comments-per-minute N] [--hash-iterations N]
                           [--push-app-id UUID] [--notification-keep-hours N]
                           [--max-event-streams N] [--event-streams-per-address N]
                           [--database sqlite|"Host=...;Database=...;Username=..."] [--media-base-address URL]
                           [--config ARCHIVO.json]
          Velumbra.Service add-episode --data-dir DIR --mp3 ARCHIVO --thumbnail ARCHIVO [--cover ARCHIVO]
                           --title TEXTO --guest TEXTO --description TEXTO --summary TEXTO [--date TEXTO]
          Velumbra.Service validate --data-dir DIR
          Velumbra.Service publish-notification --data-dir DIR [--database ...] --title TEXTO [--body TEXTO]

        Los ajustes también se leen de un archivo JSON (--config, o velumbra-service.json en la carpeta actual) y de
        variables de entorno VELUMBRA_SERVICE_<AJUSTE> (por ejemplo VELUMBRA_SERVICE_DATADIR); la línea de órdenes manda.
        El secreto del punto de publicación de notificaciones (PushPublishSecret) solo se lee del archivo o del entorno.
        """;

    private static readonly Dictionary<string, string> ServeSwitches = new()
    {
        ["--urls"] = "Urls",
        ["--data-dir"] = "DataDir",
        ["--require-login"] = "RequireLogin",
        ["--demo-episodes"] = "DemoEpisodes",
        ["--editors-mail"] = "EditorsMail",
        ["--public-base-address"] = "PublicBaseAddress",
        ["--rate-limit-per-minute"] = "RateLimitPerMinute",
        ["--plays-per-minute"] = "PlaysPerMinute",
        ["--comments-per-minute"] = "CommentsPerMinute",
        ["--hash-iterations"] = "HashIterations",
        ["--push-app-id"] = "PushAppId",
        ["--notification-keep-hours"] = "NotificationKeepHours",
        ["--max-event-streams"] = "MaxEventStreams",
        ["--event-streams-per-address"] = "EventStreamsPerAddress",
        ["--database"] = "Database",
        ["--media-base-address"] = "MediaBaseAddress",
        ["--config"] = "Config",
    };

    /// <param name="engines">the database engines beside SQLite that this build carries, for the Database setting</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, IReadOnlyList<IStorageEngine> engines)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "add-episode" => AddEpisode(Switches(args[1..], "data-dir", "mp3", "thumbnail", "cover", "title", "guest", "description", "summary", "date"), output, errors),
                "validate" => Validate(Switches(args[1..], "data-dir"), output, errors),
                "publish-notification" => await PublishNotificationAsync(Switches(args[1..], "data-dir", "database", "title", "body"), engines, output, errors),
                "help" or "--help" or "-h" => Print(output, Usage, 0),
                _ => await ServeAsync(args, engines, output),
            };
        }
        catch (UsageException e)
        {
            return Print(errors, e.Message + Environment.NewLine + Environment.NewLine + Usage, 2);
        }
        catch (ArgumentException e)
        {
            return Print(errors, e.Message, 2);
        }
        catch (CompanionStartException e)
        {
            return Print(errors, "No se pudo iniciar el servicio: " + e.Message, 2);
        }
    }

    private static async Task<int> ServeAsync(string[] args, IReadOnlyList<IStorageEngine> engines, TextWriter output)
    {
        var options = ServeOptions(args);
        options.Engines = engines;
        options.ConfigureLogging = logging =>
        {
            logging.AddFilter("Velumbra", LogLevel.Information);
            logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            // One line per request goes to service.log only: echoed here too it cost a twentieth of each request's CPU
            // and, under a service manager, doubled the request log in the journal.
            logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(typeof(RequestLog).FullName, LogLevel.Warning);
        };
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stopped.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        await using var service = await CompanionService.StartAsync(options);
        foreach (var address in service.Addresses)
            output.WriteLine($"Servicio Velumbra escuchando en {address}");
        output.WriteLine($"Datos en {service.DataDir}; Ctrl+C para detenerlo.");
        await stopped.Task;
        output.WriteLine("Deteniendo el servicio...");
        return 0;
    }

    internal static CompanionOptions ServeOptions(string[] args)
    {
        var unknown = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && !ServeSwitches.ContainsKey(a.Split('=')[0])).ToList();
        if (unknown.Count > 0)
            throw new UsageException($"Opción desconocida: {string.Join(", ", unknown)}");
        var commandLine = new ConfigurationBuilder().AddCommandLine(args, ServeSwitches).Build();
        var configFile = commandLine["Config"] ?? "velumbra-service.json";
        var settings = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(configFile), optional: commandLine["Config"] is null)
            .AddEnvironmentVariables("VELUMBRA_SERVICE_")
            .AddCommandLine(args, ServeSwitches)
            .Build();

        var options = new CompanionOptions { DataDir = settings["DataDir"] ?? DefaultDataDir() };
        if (settings["Urls"] is { } urls)
            options.Urls = urls;
        if (settings["RequireLogin"] is { } requireLogin)
            options.RequireLogin = requireLogin.Trim().ToLowerInvariant() switch
            {
                "1" or "true" => true,
                "0" or "false" => false,
                _ => throw new UsageException($"--require-login debe ser 1 o 0, no «{requireLogin}»"),
            };
        if (settings["EditorsMail"] is { } editors)
            options.EditorsMail = editors;
        if (settings["PublicBaseAddress"] is { Length: > 0 } publicBase)
            options.PublicBaseAddress = publicBase;
        if (settings["MediaBaseAddress"] is { Length: > 0 } mediaBase)
            options.MediaBaseAddress = mediaBase;
        if (settings["Database"] is { Length: > 0 } database)
            options.Database = database;
        options.DemoEpisodes = Integer(settings, "DemoEpisodes", options.DemoEpisodes);
        options.RateLimitPerMinute = Integer(settings, "RateLimitPerMinute", options.RateLimitPerMinute);
        options.PlaysPerMinute = Integer(settings, "PlaysPerMinute", options.PlaysPerMinute);
        options.CommentsPerMinute = Integer(settings, "CommentsPerMinute", options.CommentsPerMinute);
        options.HashIterations = Integer(settings, "HashIterations", options.HashIterations);
        options.MaxEventStreams = Integer(settings, "MaxEventStreams", options.MaxEventStreams);
        options.EventStreamsPerAddress = Integer(settings, "EventStreamsPerAddress", options.EventStreamsPerAddress);
        if (settings["PushAppId"] is { } appId)
            options.PushAppId = Guid.TryParse(appId, out var id) ? id : throw new UsageException($"--push-app-id debe ser un UUID, no «{appId}»");
        if (settings["PushPublishSecret"] is { Length: > 0 } secret)
            options.PushPublishSecret = secret;
        if (settings["NotificationKeepHours"] is not null)
            options.NotificationKeepTime = TimeSpan.FromHours(Integer(settings, "NotificationKeepHours", 0));
        return options;
    }

    private static int AddEpisode(IConfiguration settings, TextWriter output, TextWriter errors)
    {
        var content = new ContentFolder(new DataPaths(Required(settings, "data-dir")).Content);
        var episode = new NewEpisode(
            Mp3: Required(settings, "mp3"),
            Thumbnail: Required(settings, "thumbnail"),
            Cover: settings["cover"],
            Title: Required(settings, "title"),
            Guest: Required(settings, "guest"),
            Description: Required(settings, "description"),
            Summary: Required(settings, "summary"),
            Date: settings["date"]);
        var result = EpisodePublisher.Add(content, episode, TimeProvider.System);
        if (result.Entry is null)
            return Print(errors, string.Join(Environment.NewLine, result.Faults), 1);
        output.WriteLine($"Episodio {result.Entry.idPodcast + 1} añadido: «{result.Entry.tituloPodcast}», {result.Entry.duracion}, {result.Entry.audioNombre}");
        return 0;
    }

    private static int Validate(IConfiguration settings, TextWriter output, TextWriter errors)
    {
        var content = new ContentFolder(new DataPaths(Required(settings, "data-dir")).Content);
        var faults = CatalogueValidator.Validate(content);
        if (faults.Count > 0)
            return Print(errors, string.Join(Environment.NewLine, faults), 1);
        var count = CatalogueFile.ReadLines(File.ReadAllBytes(content.Catalogue)).Count;
        output.WriteLine($"Catálogo correcto: {count} episodios en {content.Root}");
        return 0;
    }

    // Writes to the database the running service reads; it notices (within a second on SQLite) and delivers.
    private static async Task<int> PublishNotificationAsync(IConfiguration settings, IReadOnlyList<IStorageEngine> engines, TextWriter output, TextWriter errors)
    {
        var title = Required(settings, "title");
        var body = settings["body"] ?? "";
        if (Push.PushEndpoints.Problem(title, body) is { } problem)
            return Print(errors, problem, 1);
        var paths = new DataPaths(Required(settings, "data-dir"));
        paths.Create();
        var options = new CompanionOptions { DataDir = paths.Root, Database = settings["database"] ?? SqliteEngine.Name, Engines = engines };
        await using var storage = StorageEngines.Open(options, new StorageContext(paths, new Mail.Outbox(paths.Outbox, options.EditorsMail, options.Time), options));
        await storage.MigrateAsync(CancellationToken.None);
        var id = await storage.Notifications.AddAsync(title.Trim(), body.Trim());
        output.WriteLine($"Notificación {id} publicada: «{title.Trim()}»");
        return 0;
    }

    private static IConfiguration Switches(string[] args, params string[] allowed)
    {
        var map = allowed.ToDictionary(name => "--" + name, name => name);
        foreach (var arg in args.Where(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            if (!map.ContainsKey(arg.Split('=')[0]))
                throw new UsageException($"Opción desconocida: {arg}");
        }
        return new ConfigurationBuilder().AddCommandLine(args, map).Build();
    }

    private static string Required(IConfiguration settings, string name) =>
        settings[name] is { Length: > 0 } value ? value : throw new UsageException($"Falta --{name}");

    private static int Integer(IConfiguration settings, string key, int fallback)
    {
        if (settings[key] is not { } text)
            return fallback;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException($"{key} debe ser un número entero, no «{text}»");
    }

    private static string DefaultDataDir()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "velumbra-service");
    }

    private static int Print(TextWriter writer, string text, int code)
    {
        writer.WriteLine(text);
        return code;
    }

    private sealed class UsageException(string message) : Exception(message);
}
