using System.Globalization;
using Microsoft.Extensions.Configuration;
using Velumbra.Platform;
using Velumbra.Layouts;

namespace Velumbra.Hosting;

/// <summary>
/// What the app was started with: a JSON file (beside the app, then in the configuration folder), VELUMBRA_
/// environment variables, then the command line, each overriding the one before.
/// </summary>
public sealed record LaunchOptions
{
    public const string FileName = "velumbra.json";

    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--account-service"] = nameof(AccountService),
        ["--comment-service"] = nameof(CommentService),
        ["--probe-url"] = nameof(ProbeUrl),
        ["--catalogue-url"] = nameof(CatalogueUrl),
        ["--thumbnails-url"] = nameof(ThumbnailsUrl),
        ["--cover-url"] = nameof(CoverUrl),
        ["--privacy-url"] = nameof(PrivacyNoticeUrl),
        ["--editors-url"] = nameof(EditorsUrl),
        ["--push-app-id"] = nameof(PushAppId),
        ["--data-dir"] = nameof(DataDir),
        ["--config-dir"] = nameof(ConfigDir),
        ["--probe-timeout"] = nameof(ProbeTimeout),
        ["--request-timeout"] = nameof(RequestTimeout),
        ["--scene"] = nameof(Scene),
        ["--drive"] = nameof(Drive),
        ["--require-login"] = nameof(RequireLogin),
        ["--demo-episodes"] = nameof(DemoEpisodes),
        ["--window-size"] = nameof(WindowSize),
        ["--display-scale"] = nameof(DisplayScale),
        ["--resume"] = nameof(ResumePlayback),
    };

    public string? AccountService { get; init; }
    public string? CommentService { get; init; }
    public string? ProbeUrl { get; init; }
    public string? CatalogueUrl { get; init; }
    public string? ThumbnailsUrl { get; init; }
    public string? CoverUrl { get; init; }
    public string? PrivacyNoticeUrl { get; init; }
    public string? EditorsUrl { get; init; }
    public string PushAppId { get; init; } = Service.CompanionOptions.DefaultPushAppId.ToString("D");
    public required string DataDir { get; init; }
    public required string ConfigDir { get; init; }
    public double ProbeTimeout { get; init; } = AppSettings.DefaultProbeTimeout.TotalSeconds;
    public double RequestTimeout { get; init; } = AppSettings.DefaultRequestTimeout.TotalSeconds;
    public string Scene { get; init; } = SplashScene.Name;
    public string? Drive { get; init; }
    public bool Headless { get; init; }
    /// <summary>For the embedded service: whether its switch page asks new users to sign in.</summary>
    public bool RequireLogin { get; init; } = true;
    public int DemoEpisodes { get; init; } = 12;
    /// <summary>The window's size at start, before the desktop's scale; null keeps the window's default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Window pixels per point, in place of the desktop's own scale; null follows the desktop.</summary>
    public float? DisplayScale { get; init; }
    /// <summary>Whether a play press resumes an episode where it was left.</summary>
    public bool ResumePlayback { get; init; } = true;

    /// <summary>What the settings had that the app does not know (misspelt keys and variables), for a person to read.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>Each command-line option with the setting it sets (the same name as a file key and, upper-cased, a variable).</summary>
    internal static IReadOnlyDictionary<string, string> Options => Switches;

    /// <summary>
    /// Headless is added by hand: it is a valid file key and variable, but its switch takes no
    /// value and so is not in Switches.
    /// </summary>
    private static IReadOnlyCollection<string> Keys => [.. Switches.Values, nameof(Headless)];

    private const string HeadlessFlag = "--headless";

    /// <summary>Whether the command line asks for the help text; throws as <see cref="Read"/> does for a word it does not know.</summary>
    public static bool AsksForHelp(string[] args) => Split(args).Flags.Contains(LaunchHelp.Switch);

    /// <summary>
    /// The flags given (-h counted as --help) and the option-value pairs left for the configuration stack, which
    /// would otherwise take an unknown option's value, or a bare "Key=value", as a setting of its own.
    /// </summary>
    private static (HashSet<string> Flags, string[] Pairs) Split(string[] args)
    {
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var pairs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is HeadlessFlag or LaunchHelp.Switch)
                flags.Add(a);
            else if (a == LaunchHelp.ShortSwitch)
                flags.Add(LaunchHelp.Switch);
            else if (!a.StartsWith('-'))
                throw new LaunchOptionsException($"Argumento no reconocido: «{a}». Velumbra solo toma opciones con su valor (--opción VALOR). Vea --help.");
            else if (!Switches.ContainsKey(a.Split('=')[0]))
                throw new LaunchOptionsException($"Opción desconocida: {a}. Opciones: {string.Join(", ", Switches.Keys.Append(HeadlessFlag).Append(LaunchHelp.Switch))}. Vea --help.");
            else if (a.Contains('='))
                pairs.Add(a);
            else if (i + 1 < args.Length)
                pairs.AddRange([a, args[++i]]);
            else
                throw new LaunchOptionsException($"Falta el valor de {a}. Vea --help.");
        }

        return (flags, [.. pairs]);
    }

    /// <summary>Reads every source; throws <see cref="LaunchOptionsException"/> with a message for a person.</summary>
    public static LaunchOptions Read(string[] args, IDictionary<string, string?>? environment = null)
    {
        var (flags, rest) = Split(args);
        var headless = flags.Contains(HeadlessFlag);

        SettingsCheck.File(BesideTheApp);
        var early = Build(rest, environment, configDir: null);
        var configDir = early[nameof(ConfigDir)] ?? Engine.Services.Desktop.XdgFolders.Config();
        SettingsCheck.File(InConfigDir(configDir));
        var config = Build(rest, environment, configDir);
        // What a source leaves out keeps the default written on the property.
        var d = new LaunchOptions { DataDir = "", ConfigDir = "" };

        try
        {
            return new LaunchOptions
            {
                AccountService = Blank(config[nameof(AccountService)]),
                CommentService = Blank(config[nameof(CommentService)]),
                ProbeUrl = Blank(config[nameof(ProbeUrl)]),
                CatalogueUrl = Blank(config[nameof(CatalogueUrl)]),
                ThumbnailsUrl = Blank(config[nameof(ThumbnailsUrl)]),
                CoverUrl = Blank(config[nameof(CoverUrl)]),
                PrivacyNoticeUrl = Blank(config[nameof(PrivacyNoticeUrl)]),
                EditorsUrl = Blank(config[nameof(EditorsUrl)]),
                PushAppId = config[nameof(PushAppId)] ?? d.PushAppId,
                DataDir = Path.GetFullPath(config[nameof(DataDir)] ?? Engine.Services.Desktop.XdgFolders.Data()),
                ConfigDir = Path.GetFullPath(configDir),
                ProbeTimeout = Seconds(config, nameof(ProbeTimeout), d.ProbeTimeout),
                RequestTimeout = Seconds(config, nameof(RequestTimeout), d.RequestTimeout),
                Scene = config[nameof(Scene)] ?? d.Scene,
                Drive = Blank(config[nameof(Drive)]),
                Headless = headless || Flag(config[nameof(Headless)], d.Headless),
                RequireLogin = Flag(config[nameof(RequireLogin)], d.RequireLogin),
                DemoEpisodes = int.TryParse(config[nameof(DemoEpisodes)], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : d.DemoEpisodes,
                Warnings = SettingsCheck.UnknownKeys(config, Keys),
                WindowSize = Size(config[nameof(WindowSize)]),
                DisplayScale = Scale(config[nameof(DisplayScale)]),
                ResumePlayback = Flag(config[nameof(ResumePlayback)], d.ResumePlayback),
            };
        }
        catch (FormatException ex)
        {
            throw new LaunchOptionsException(ex.Message);
        }
    }

    /// <summary>
    /// Sources are added from weakest to strongest, because the last one holding a key wins: with a
    /// Scene in both files and a --scene switch, the switch decides. A null configDir leaves out
    /// the second file.
    /// </summary>
    private static IConfigurationRoot Build(string[] args, IDictionary<string, string?>? environment, string? configDir)
    {
        var builder = new ConfigurationBuilder().AddJsonFile(BesideTheApp, optional: true);
        if (configDir != null)
            builder.AddJsonFile(InConfigDir(configDir), optional: true);
        const string prefix = SettingsCheck.VariablePrefix;
        // A caller may pass its own variables in place of the process's. They are filtered by
        // prefix, ignoring case, and stripped of it, to give the same keys as the environment
        // provider.
        if (environment is null)
            builder.AddEnvironmentVariables(prefix);
        else
            builder.AddInMemoryCollection(environment
                .Where(kv => kv.Key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                .Select(kv => KeyValuePair.Create(kv.Key[prefix.Length..], kv.Value)));
        // The files are parsed inside Build, so their errors surface here and not where they were
        // added.
        try
        {
            return builder.AddCommandLine(args, Switches).Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            // What the JSON check lets through and the configuration still refuses, such as a key given twice.
            throw new LaunchOptionsException($"No se pudieron leer los ajustes de {FileName}: {(e.InnerException ?? e).Message} Corríjalos.");
        }
    }

    /// <summary>
    /// Found from the application's folder, so the directory the app is started from makes no
    /// difference.
    /// </summary>
    private static string BesideTheApp => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>
    /// Made absolute against the current directory, since the JSON provider would otherwise resolve
    /// a relative path from the application's folder.
    /// </summary>
    private static string InConfigDir(string configDir) => Path.Combine(Path.GetFullPath(configDir), FileName);

    /// <summary>
    /// Blank text counts as not set, so a stronger source can cancel a weaker one's value with an
    /// empty string and bring back the derived default.
    /// </summary>
    private static string? Blank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    /// <summary>
    /// Only a missing key gives the fallback. Text that is present must parse with a decimal point
    /// and exceed zero: "2.5" is accepted, while "2,5", "0" and "NaN" are refused.
    /// </summary>
    private static double Seconds(IConfiguration config, string key, double fallback)
    {
        var text = config[key];
        if (text is null)
            return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            return s;
        throw new FormatException($"{key} debe ser un número de segundos mayor que cero (se recibió «{text}»).");
    }

    private static (int, int)? Size(string? text)
    {
        if (text is null)
            return null;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 640 && h >= 400)
            return (w, h);
        throw new FormatException($"WindowSize debe ser ANCHOxALTO en puntos, de al menos 640x400 (se recibió «{text}»).");
    }

    /// <summary>The largest display scale taken: beyond it even a 640×400 window would not fit a 4K screen.</summary>
    public const float LargestDisplayScale = 4;

    // A decimal comma is taken as well as a point: "1,5" is how the app's readers write it.
    private static float? Scale(string? text)
    {
        if (text is null)
            return null;
        if (float.TryParse(text.Trim().Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var scale)
            && scale is >= 1 and <= LargestDisplayScale)
            return scale;
        throw new FormatException($"DisplayScale debe ser un número de 1 a {LargestDisplayScale:0} (píxeles por punto, 2 en una pantalla de alta densidad; se recibió «{text}»).");
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. Only an absent setting takes the fallback;
    /// unrecognised text, blank included, throws rather than silently choosing a side.
    /// </summary>
    private static bool Flag(string? text, bool fallback) => text?.Trim().ToLowerInvariant() switch
    {
        null => fallback,
        "1" or "true" or "yes" or "si" or "sí" => true,
        "0" or "false" or "no" => false,
        _ => throw new FormatException($"Valor no válido «{text}»: use 1 o 0."),
    };
}

/// <summary>
/// The message is printed to the user as it stands, without a stack trace, so it must explain the
/// problem by itself.
/// </summary>
public sealed class LaunchOptionsException(string message) : Exception(message);
