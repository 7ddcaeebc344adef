using Velumbra.Platform;
using Velumbra.Shared;

namespace Velumbra.Hosting;

/// <summary>Turns launch options and the account service's origin into the app's settings, with derived defaults.</summary>
public static class Addresses
{
    public static AppSettings Resolve(LaunchOptions options, Uri accountService)
    {
        var origin = new Uri(accountService.GetLeftPart(UriPartial.Authority) + "/");
        var content = new Uri(origin, ServicePaths.Content);
        return new AppSettings
        {
            AccountService = origin,
            CommentService = options.CommentService is { } c ? new Uri(c) : origin,
            ProbeUrl = options.ProbeUrl ?? new Uri(origin, ServicePaths.Probe).ToString(),
            CatalogueUrl = options.CatalogueUrl ?? new Uri(content, ServicePaths.CatalogueName).ToString(),
            ThumbnailsUrl = WithSlash(options.ThumbnailsUrl ?? new Uri(content, ServicePaths.ThumbnailsFolder + "/").ToString()),
            CoverUrl = WithSlash(options.CoverUrl ?? new Uri(content, ServicePaths.CoversFolder + "/").ToString()),
            PrivacyNoticeUrl = options.PrivacyNoticeUrl ?? new Uri(origin, ServicePaths.PrivacyNotice).ToString(),
            EditorsUrl = options.EditorsUrl ?? new Uri(origin, ServicePaths.Editors).ToString(),
            PushAppId = options.PushAppId,
            ConfigFolder = options.ConfigDir,
            ResumePlayback = options.ResumePlayback,
            ProbeTimeout = TimeSpan.FromSeconds(options.ProbeTimeout),
            RequestTimeout = TimeSpan.FromSeconds(options.RequestTimeout),
        };
    }

    /// <summary>Every refusal among the addresses that carry personal data; empty when all may be used.</summary>
    public static IReadOnlyList<string> Refusals(LaunchOptions options)
    {
        var refusals = new List<string>();
        if (options.AccountService is { } a && AddressPolicy.Refusal("--account-service", a) is { } ra)
            refusals.Add(ra);
        if (options.CommentService is { } c && AddressPolicy.Refusal("--comment-service", c) is { } rc)
            refusals.Add(rc);
        return refusals;
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
