using Microsoft.Extensions.Logging;
using Velumbra.Service.Accounts;

namespace Velumbra.Service;

/// <summary>Settings of one companion service run. The defaults suit the app's embedded use on loopback.</summary>
public sealed class CompanionOptions
{
    /// <summary>The app's own push application identifier, used when neither side configures another.</summary>
    public static readonly Guid DefaultPushAppId = new("3f6b2c1e-8d47-4a9b-b5e2-7c10d94a6f38");

    /// <summary>Addresses to listen on, separated by ";". Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder holding the database, the outbox, the log and the content. Created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>What the remote switch page answers: true gives "1", false gives "0".</summary>
    public bool RequireLogin { get; set; } = true;

    /// <summary>
    /// Whether a damaged database found at start is moved aside and a new one made (the app's embedded service, which
    /// must start), rather than stopping the start so that its operator restores it.
    /// </summary>
    public bool SetAsideDamagedDatabase { get; set; }

    /// <summary>Number of demo entries written when the content folder is empty; 0 writes none.</summary>
    public int DemoEpisodes { get; set; } = 12;

    /// <summary>Address that receives the comments, and the sender of every mail.</summary>
    public string EditorsMail { get; set; } = "editores@localhost";

    /// <summary>Origin used in mailed links and catalogue addresses; when null, the address the service listens on.</summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Sign-in, registration and recovery requests allowed per client address per minute.</summary>
    public int RateLimitPerMinute { get; set; } = 10;

    /// <summary>Plays a client address may post per minute: a listener skipping through episodes stays far below it.</summary>
    public int PlaysPerMinute { get; set; } = 60;

    /// <summary>Comments a client address may send per minute.</summary>
    public int CommentsPerMinute { get; set; } = 5;

    /// <summary>PBKDF2 iterations of the password hash; the default is the current OWASP floor.</summary>
    public int HashIterations { get; set; } = PasswordPolicy.IterationFloor;

    /// <summary>The application whose installations receive this service's notifications.</summary>
    public Guid PushAppId { get; set; } = DefaultPushAppId;

    /// <summary>Bearer secret of the publish endpoint; without one the endpoint refuses every request.</summary>
    public string? PushPublishSecret { get; set; }

    /// <summary>Event streams one installation may hold; a new one closes the oldest.</summary>
    public int EventStreamsPerInstallation { get; set; } = 2;

    /// <summary>
    /// Event streams one client address may hold; a new one closes the oldest. Behind a proxy or a shared address
    /// every installation counts against the same address, so raise it there.
    /// </summary>
    public int EventStreamsPerAddress { get; set; } = 16;

    /// <summary>Event streams the process holds in all; past it a new one is refused with 503 and Retry-After.</summary>
    public int MaxEventStreams { get; set; } = 4000;

    /// <summary>How long a notification waits for installations that are not connected when it is published.</summary>
    public TimeSpan NotificationKeepTime { get; set; } = TimeSpan.FromHours(72);

    /// <summary>Size at which the log file rolls over; the rolled files are kept for a while and in a bounded number (RollingLogFile).</summary>
    public long LogFileBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>
    /// Memory for thumbnails and covers kept as prepared bytes; 0 sends every picture from its file, as suits a
    /// service whose only client keeps its own copies.
    /// </summary>
    public long PictureCacheBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// Size of the blocks connections are read and written through (TransportBlocks): larger ones cut the work of
    /// sending a large body. 0 keeps the server's own 4 KB blocks, which it lets go when idle, as suits a service with
    /// one client.
    /// </summary>
    public int TransportBlockBytes { get; set; } = 32 * 1024;

    /// <summary>Extra logging set-up. Without it the service writes warnings and errors only to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// Where the data is kept: "sqlite" (the file in the data folder, the default) or, for the standalone service, a
    /// database server's connection string, which several nodes can share.
    /// </summary>
    public string Database { get; set; } = Storage.Sqlite.SqliteEngine.Name;

    /// <summary>Origin of the catalogue's audio and picture addresses (a cache or object store); when null, the service's own.</summary>
    public string? MediaBaseAddress { get; set; }

    /// <summary>Engines beside SQLite that <see cref="Database"/> can name; the standalone service adds them.</summary>
    internal IReadOnlyList<Storage.IStorageEngine> Engines { get; set; } = [];

    /// <summary>Source of the current time for tokens, lock-outs and stored dates.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}
