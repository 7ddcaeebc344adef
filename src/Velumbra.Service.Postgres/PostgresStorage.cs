using System.Net.Sockets;
using Npgsql;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

/// <summary>
/// The data in a PostgreSQL database that several nodes share. Each guarantee is one statement or one transaction in
/// the database, so it holds whichever node a request reaches.
/// </summary>
internal sealed class PostgresStorage : ServiceStorage
{
    private readonly NpgsqlDataSource _source;

    public PostgresStorage(string connectionString, StorageContext context)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"Database is not a valid connection string ({e.Message}); for example Host=127.0.0.1;Port=5432;Database=velumbra;Username=velumbra.", e);
        }
        Location = $"{settings.Host}:{settings.Port}/{settings.Database}";
        _source = NpgsqlDataSource.Create(settings);
        Accounts = new PostgresAccounts(_source, context.Time);
        Plays = new PostgresPlays(_source, context.Time);
        Comments = new PostgresComments(_source, context.Outbox, context.Options, context.Time);
        Notifications = new PostgresNotifications(_source, context.Time, context.Options);
    }

    public override IAccountStore Accounts { get; }
    public override IPlayStore Plays { get; }
    public override ICommentStore Comments { get; }
    public override INotificationStore Notifications { get; }
    public override string Location { get; }

    public override Task MigrateAsync(CancellationToken ct) => PostgresSchema.MigrateAsync(_source, Location, ct);

    public override string? DescribeStartFailure(Exception e) => e switch
    {
        PostgresException { SqlState: "28P01" or "28000" } => $"la base de datos {Location} no aceptó al usuario de --database ({e.Message}). Compruebe el usuario y la contraseña.",
        PostgresException { SqlState: "3D000" } => $"la base de datos {Location} no existe. Créela (createdb) o corrija Database en --database.",
        _ when IsUnavailable(e) => $"no se pudo llegar a la base de datos {Location} ({e.Message}). Compruebe que el servidor está en marcha y la dirección de --database.",
        NpgsqlException => $"la base de datos {Location} no se pudo preparar ({e.Message}).",
        _ => null,
    };

    public override bool IsUnavailable(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient || n.InnerException is SocketException or IOException or TimeoutException,
        SocketException => true,
        _ => e.InnerException is { } inner && IsUnavailable(inner),
    };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
