namespace Velumbra.Platform;

/// <summary>
/// The longest answer the app keeps for each kind of request. Each is far above what the service sends and far
/// below what would hurt: past it, the transfer ends as a failed one instead of growing without end.
/// </summary>
public static class ResponseCaps
{
    /// <summary>The switch page: a single "1" or "0".</summary>
    public const long SwitchPage = 4 * 1024;

    /// <summary>An account or comment answer: a two-field record.</summary>
    public const long Answer = 64 * 1024;

    /// <summary>The catalogue: one line of a few hundred bytes per episode.</summary>
    public const long Catalogue = 16 * 1024 * 1024;

    /// <summary>A thumbnail or a cover picture.</summary>
    public const long Picture = 16 * 1024 * 1024;

    /// <summary>An episode's MP3, downloaded or for the temporary play: hours of speech at a high bit rate.</summary>
    public const long Episode = 1024L * 1024 * 1024;
}
