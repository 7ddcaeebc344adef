using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velumbra.Service.Accounts;
using Velumbra.Service.Comments;
using Velumbra.Service.Content;
using Velumbra.Service.Hosting;
using Velumbra.Service.Http;
using Velumbra.Service.Mail;
using Velumbra.Service.Pages;
using Velumbra.Service.Statistics;
using Velumbra.Service.Storage;
using Velumbra.Service.Switch;

namespace Velumbra.Service;

/// <summary>Starts the companion service inside the calling process: the app's embedded default, tests and the command line.</summary>
public static class CompanionService
{
    /// <summary>
    /// Creates or migrates the data folder (database, outbox, demo content when the content folder is empty), binds
    /// every address in <see cref="CompanionOptions.Urls"/> and returns once the server accepts connections.
    /// </summary>
    public static async Task<RunningCompanion> StartAsync(CompanionOptions options, CancellationToken ct = default)
    {
        Check(options);
        var paths = new DataPaths(options.DataDir);
        StartStep.Run(paths.Create, e => StartStep.Folder(paths.Root, e));

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CompanionService).Assembly.GetName().Name,
            ContentRootPath = paths.Root,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        builder.WebHost.UseUrls(options.Urls);
        ConfigureLogging(builder.Logging, options, paths);
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, PassiveLifetime>();
        if (options.TransportBlockBytes > 0)
            builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IMemoryPoolFactory<byte>>(new TransportBlocks(options.TransportBlockBytes));
        builder.Services.AddRoutingCore();
        builder.Services.AddHostFiltering(filtering => AllowedHosts.Configure(filtering, options));
        RateLimits.Add(builder.Services, options);
        var storage = AddParts(builder.Services, options, paths);

        var app = builder.Build();
        try
        {
            await StartStep.RunAsync(() => storage.MigrateAsync(ct), e => e is SchemaTooNewException ? e.Message : storage.DescribeStartFailure(e));
            var content = app.Services.GetRequiredService<ContentFolder>();
            var written = StartStep.Run(() => DemoCatalogue.WriteIfEmpty(content, options.DemoEpisodes, DemoCatalogue.ShippedAudioFolder),
                e => StartStep.Folder(content.Root, e));
            StartStep.Run(content.CreateFolders, e => StartStep.Folder(content.Root, e));
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(CompanionService).FullName!);
            if (storage.SetAside is { } aside)
                log.LogWarning("The database could not be used ({Reason}): it was moved to {Path} and a new one made", aside.Reason, aside.Path);
            var (released, discarded) = await StartStep.RunAsync(
                () => CommentMailing.SettleAsync(app.Services.GetRequiredService<Outbox>(), storage.Comments),
                e => StartStep.Folder(paths.Outbox, e) ?? storage.DescribeStartFailure(e));
            if (released + discarded > 0)
                log.LogWarning("The last run stopped while storing comments: {Released} held mails sent, {Discarded} whose comment never committed removed",
                    released, discarded);
            if (written > 0)
                log.LogInformation("Wrote a demo catalogue of {Count} entries in {Folder}", written, content.Root);
            if (options.HashIterations < PasswordPolicy.IterationFloor)
                log.LogWarning("Password hashing runs at {Iterations} iterations, below the floor of {Floor}: use this only in tests",
                    options.HashIterations, PasswordPolicy.IterationFloor);

            app.UseMiddleware<RequestLog>();
            app.UseHostFiltering();
            app.UseMiddleware<ErrorAnswers>();
            app.UseRouting();
            app.UseRateLimiter();
            app.MapSwitch(options);
            app.MapAccounts();
            app.MapPasswordReset();
            app.MapStatistics();
            app.MapComments();
            app.MapContent();
            app.MapPages();
            Push.PushSide.Map(app);

            await StartStep.RunAsync(() => app.StartAsync(ct), e => StartStep.Address(options.Urls, e));
            var addresses = app.Urls.Select(url => new Uri(url)).ToList();
            foreach (var address in addresses.Where(a => a.Scheme == Uri.UriSchemeHttp && !a.IsLoopback))
                log.LogWarning("Listening on {Address} without TLS: passwords would cross the network in the clear. "
                    + "Serve it through an HTTPS reverse proxy, or listen on loopback only", address);
            return new RunningCompanion(app, addresses, paths.Root, storage.SetAside);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private const int TransportBlocksLimit = 1024 * 1024;

    private static void Check(CompanionOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("Set CompanionOptions.DataDir to the folder for the database, outbox and content.", nameof(options));
        if (string.IsNullOrWhiteSpace(options.Urls))
            throw new ArgumentException("Set CompanionOptions.Urls, for example http://127.0.0.1:0.", nameof(options));
        ListenAddress.ParseAll(options.Urls);
        if (Push.PublishSecret.Problem(options.PushPublishSecret) is { } weak)
            throw new CompanionStartException(weak, new ArgumentException(weak, nameof(options)));
        foreach (var (name, limit) in new[]
                 {
                     ("RateLimitPerMinute", options.RateLimitPerMinute), ("PlaysPerMinute", options.PlaysPerMinute), ("CommentsPerMinute", options.CommentsPerMinute),
                     ("EventStreamsPerInstallation", options.EventStreamsPerInstallation), ("EventStreamsPerAddress", options.EventStreamsPerAddress),
                     ("MaxEventStreams", options.MaxEventStreams),
                 })
        {
            if (limit < 1)
                throw new ArgumentException($"{name} must be at least 1.", nameof(options));
        }
        if (options.LogFileBytes < 1024)
            throw new ArgumentException("LogFileBytes must be at least 1024.", nameof(options));
        if (options.TransportBlockBytes is < 0 or > TransportBlocksLimit)
            throw new ArgumentException($"TransportBlockBytes must be 0 (the server's own blocks) or up to {TransportBlocksLimit}.", nameof(options));
        if (options.PictureCacheBytes < 0)
            throw new ArgumentException("PictureCacheBytes must be 0 (pictures from their files) or more.", nameof(options));
        if (options.HashIterations < 1)
            throw new ArgumentException($"HashIterations must be positive; production uses {PasswordPolicy.IterationFloor} or more.", nameof(options));
        if (options.NotificationKeepTime <= TimeSpan.Zero)
            throw new ArgumentException("NotificationKeepTime must be positive.", nameof(options));
        if (!MailAddress.IsSafe(options.EditorsMail))
            throw new ArgumentException($"EditorsMail \"{options.EditorsMail}\" is not a plain e-mail address.", nameof(options));
        if (options.PublicBaseAddress is { Length: > 0 } origin
            && (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            throw new ArgumentException($"PublicBaseAddress \"{origin}\" must be an absolute http or https address.", nameof(options));
        if (options.MediaBaseAddress is { Length: > 0 } media
            && (!Uri.TryCreate(media, UriKind.Absolute, out var mediaUri) || mediaUri.Scheme is not ("http" or "https")))
            throw new ArgumentException($"MediaBaseAddress \"{media}\" must be an absolute http or https address.", nameof(options));
        if (string.IsNullOrWhiteSpace(options.PublicBaseAddress) && AllowedHosts.ListensOnWildcard(options))
            throw new ArgumentException(
                $"Urls \"{options.Urls}\" listens on every interface: set PublicBaseAddress to the address people reach the service at, so mailed links can name it.",
                nameof(options));
    }

    private static void ConfigureLogging(ILoggingBuilder logging, CompanionOptions options, DataPaths paths)
    {
        logging.AddSimpleConsole(console => console.SingleLine = true);
        logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start is reported once, by whoever started the service; the stack trace goes to the file only.
        logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Its lines (request started, request finished) are never kept, and while it is on each request also opens a log
        // scope and an activity for them. Failed starts are still logged by the host, and failed requests by ErrorAnswers.
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        ServiceLog.Add(logging, paths, options.LogFileBytes);
        options.ConfigureLogging?.Invoke(logging);
    }

    private static ServiceStorage AddParts(IServiceCollection services, CompanionOptions options, DataPaths paths)
    {
        services.AddSingleton(options);
        services.AddSingleton(options.Time);
        services.AddSingleton(paths);
        var outbox = new Outbox(paths.Outbox, options.EditorsMail, options.Time);
        services.AddSingleton(outbox);
        var storage = StorageEngines.Open(options, new StorageContext(paths, outbox, options));
        services.AddSingleton(storage);
        services.AddSingleton(storage.Accounts);
        services.AddSingleton(storage.Plays);
        services.AddSingleton(storage.Comments);
        services.AddSingleton(storage.Notifications);
        var content = new ContentFolder(paths.Content);
        services.AddSingleton(content);
        services.AddSingleton(new ServedCatalogue(content));
        services.AddSingleton(new PictureCache(options.PictureCacheBytes, PictureCache.DefaultLargest));
        services.AddSingleton(new PasswordHashing(options.HashIterations));
        services.AddSingleton<Origin>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<SignInFailureLog>();
        services.AddHostedService(provider => provider.GetRequiredService<SignInFailureLog>());
        Push.PushSide.Add(services, options);
        return storage;
    }
}
