using Velumbra.Shared;

namespace Velumbra.Platform;

/// <summary>The app's settings, resolved at start from the configuration file, the environment and the command line.</summary>
public sealed record AppSettings
{
    /// <summary>Origin of the account service; the remote switch page and the account paths hang below it.</summary>
    public required Uri AccountService { get; init; }

    /// <summary>Origin of the comment endpoint.</summary>
    public required Uri CommentService { get; init; }

    /// <summary>The page the connectivity probe opens (plain HTTP; its content is never read).</summary>
    public required string ProbeUrl { get; init; }

    public required string CatalogueUrl { get; init; }

    /// <summary>Base address of the thumbnails, ending with "/".</summary>
    public required string ThumbnailsUrl { get; init; }

    /// <summary>Base address of the cover, ending with "/".</summary>
    public required string CoverUrl { get; init; }

    public string PrivacyNoticeUrl { get; init; } = "";

    /// <summary>The editors' page, opened from the episode screen's links.</summary>
    public string EditorsUrl { get; init; } = "";

    public string PushAppId { get; init; } = "";

    /// <summary>The configuration folder: preferences, and what a listener leaves behind.</summary>
    public string ConfigFolder { get; init; } = "";

    /// <summary>A play press resumes an episode where it was left; off, every play starts from the beginning.</summary>
    public bool ResumePlayback { get; init; } = true;

    /// <summary>What the start had to tell the person, shown once over the first screen (see <see cref="Platform.StartNotice"/>); empty for nothing.</summary>
    public string StartNotice { get; init; } = "";

    public static readonly TimeSpan DefaultProbeTimeout = Engine.Services.Desktop.BlockingWebClient.DefaultTimeout;
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Time-out of the blocking connectivity probe.</summary>
    public TimeSpan ProbeTimeout { get; init; } = DefaultProbeTimeout;

    /// <summary>Time-out of one account or comment exchange.</summary>
    public TimeSpan RequestTimeout { get; init; } = DefaultRequestTimeout;

    public string SwitchPageUrl => new Uri(AccountService, ServicePaths.SwitchPage).ToString();

    public string AccountPath(string path) => new Uri(AccountService, path).ToString();
}
