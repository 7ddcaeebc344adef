using Velumbra.Service.Accounts;
using Velumbra.Service.Records;

namespace Velumbra.Service.Storage;

/// <summary>
/// Everything the service keeps, behind one seam: the embedded default keeps it in a SQLite file, the standalone
/// service can keep it in a database server that several nodes share. Every guarantee the endpoints rely on (a lockout
/// bound, a token spent once, a comment stored and mailed together) is kept by the engine, not by this process.
/// </summary>
internal abstract class ServiceStorage : IAsyncDisposable
{
    public abstract IAccountStore Accounts { get; }
    public abstract IPlayStore Plays { get; }
    public abstract ICommentStore Comments { get; }
    public abstract INotificationStore Notifications { get; }

    /// <summary>Where the data lives, for people: a file's path or a server's host and database.</summary>
    public abstract string Location { get; }

    /// <summary>Applies the schema files the database lacks, in one transaction; refuses a newer schema.</summary>
    public abstract Task MigrateAsync(CancellationToken ct);

    /// <summary>The damaged database the migration moved aside (see <see cref="CompanionOptions.SetAsideDamagedDatabase"/>), or null.</summary>
    public virtual SetAsideDatabase? SetAside => null;

    /// <summary>The message for an exception at start that the engine knows the cause of, or null.</summary>
    public abstract string? DescribeStartFailure(Exception e);

    /// <summary>Whether the exception means the database cannot be reached for now (answered 503, not 500).</summary>
    public abstract bool IsUnavailable(Exception e);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>Accounts, their reset tokens and the failed sign-in counters.</summary>
internal interface IAccountStore
{
    /// <summary>Inserts the account; false when the e-mail is already taken.</summary>
    Task<bool> TryCreateAsync(string email, string name, string identification, string passwordHash);

    Task<Account?> FindAsync(string email);

    Task SetPasswordHashAsync(long accountId, string passwordHash);

    /// <summary>
    /// Adds the token unless the account got <paramref name="limit"/> tokens since <paramref name="since"/>, as one
    /// step: of many simultaneous requests for one account at most the limit get true.
    /// </summary>
    Task<bool> TryAddResetTokenAsync(long accountId, string tokenHash, DateTimeOffset expires, int limit, DateTimeOffset since);

    /// <summary>The account a live, unused token belongs to, or null.</summary>
    Task<Account?> FindByResetTokenAsync(string tokenHash);

    /// <summary>
    /// Spends the token and, only if it was still live, sets the new hash and spends the account's other tokens, as
    /// one step: of several simultaneous uses of one token exactly one gets true.
    /// </summary>
    Task<bool> ResetPasswordAsync(string tokenHash, Account account, string passwordHash);

    /// <summary>
    /// Reserves a password check for <paramref name="email"/> from <paramref name="client"/>, as one step. Locked: the
    /// address failed five times with this account and waits out the lock-out (a lock that ran out starts the count
    /// again). Busy: five checks are failed or under way already, so this one must wait for one of them to end. Only
    /// a check that fails counts as a failure; the reservation is what keeps simultaneous guesses from all reaching
    /// the hash. An admission carries the account's failures from every address within the lock-out time.
    /// </summary>
    Task<SignInAdmission> TryAdmitAsync(string email, string client);

    /// <summary>Ends a reserved check that failed: one more failure for the address, locked at the fifth.</summary>
    Task RecordFailureAsync(SignInAdmission admission, string email, string client);

    /// <summary>Ends a reserved check that succeeded: the address's failures with the account are forgotten.</summary>
    Task RecordSuccessAsync(SignInAdmission admission, string email, string client);
}

/// <summary>Every play as sent (the device's date text and the episode number) with the time it arrived.</summary>
internal interface IPlayStore
{
    Task AddAsync(DatosReproducciones datos);
}

/// <summary>Comments for the editors.</summary>
internal interface ICommentStore
{
    /// <summary>
    /// Stores the comment and drops its mail in this node's outbox, both or neither: the mail is held while the row
    /// (which names it) commits, then released; a commit that fails discards it, and one that a stopped process left
    /// in doubt is settled at the next start (<see cref="Comments.CommentMailing.SettleAsync"/>).
    /// </summary>
    Task AddAndMailAsync(DatosOlvidePass datos);

    /// <summary>Whether the comment carried by the mail with this id committed.</summary>
    Task<bool> IsStoredAsync(string mailId);
}

/// <summary>Registered installations and published notifications; a notification is kept for the keep time, then dropped.</summary>
internal interface INotificationStore
{
    Task RegisterAsync(Guid installation);

    Task<bool> IsRegisteredAsync(Guid installation);

    /// <summary>Stores the notification and tells every watcher of the database; its id comes from the database.</summary>
    Task<long> AddAsync(string title, string body);

    /// <summary>The notifications after <paramref name="lastId"/> still within the keep time, oldest first.</summary>
    Task<IReadOnlyList<Push.StoredNotification>> AfterAsync(long lastId);

    Task<int> DropExpiredAsync();

    /// <summary>The wrong publish secrets from <paramref name="client"/> in its window, if that began after <paramref name="since"/>.</summary>
    Task<long> PublishFailuresAsync(string client, DateTimeOffset since);

    /// <summary>Counts one more wrong publish secret from <paramref name="client"/>, in a new window when the last began before <paramref name="since"/>; the count so far.</summary>
    Task<long> RecordPublishFailureAsync(string client, DateTimeOffset since);

    /// <summary>Calls <paramref name="changed"/> whenever a notification may have been added by any process, until cancelled.</summary>
    Task WatchAsync(Action changed, CancellationToken ct);
}

/// <summary>A kind of database the service can keep its data in, chosen by the <c>Database</c> setting.</summary>
internal interface IStorageEngine
{
    /// <summary>Whether this engine serves the setting's value.</summary>
    bool Serves(string database);

    ServiceStorage Open(string database, StorageContext context);
}

/// <summary>What an engine's stores need from the running service.</summary>
internal sealed record StorageContext(DataPaths Paths, Mail.Outbox Outbox, CompanionOptions Options)
{
    public TimeProvider Time => Options.Time;
}
