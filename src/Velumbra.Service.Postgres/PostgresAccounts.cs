using System.Globalization;
using Npgsql;
using Velumbra.Service.Accounts;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

internal sealed class PostgresAccounts(NpgsqlDataSource source, TimeProvider time) : IAccountStore
{
    public async Task<bool> TryCreateAsync(string email, string name, string identification, string passwordHash) =>
        await Sql.ExecuteAsync(source,
            """
            INSERT INTO accounts (email, email_key, name, identification, password_hash, created_at)
            VALUES (@email, @key, @name, @identification, @hash, @now) ON CONFLICT (email_key) DO NOTHING;
            """,
            ("email", EmailKey.Canonical(email)), ("key", EmailKey.For(email)), ("name", name), ("identification", identification),
            ("hash", passwordHash), ("now", Now())) == 1;

    public Task<Account?> FindAsync(string email) =>
        ReadAccountAsync("SELECT id, email, name, password_hash FROM accounts WHERE email_key = @key;", ("key", EmailKey.For(email)));

    public Task SetPasswordHashAsync(long accountId, string passwordHash) =>
        Sql.ExecuteAsync(source, "UPDATE accounts SET password_hash = @hash WHERE id = @id;", ("hash", passwordHash), ("id", accountId));

    public Task AddResetTokenAsync(long accountId, string tokenHash, DateTimeOffset expires) =>
        Sql.ExecuteAsync(source, "INSERT INTO reset_tokens (token_hash, account_id, expires_at_ms) VALUES (@hash, @id, @expires);",
            ("hash", tokenHash), ("id", accountId), ("expires", expires.ToUnixTimeMilliseconds()));

    public Task<Account?> FindByResetTokenAsync(string tokenHash) =>
        ReadAccountAsync(
            """
            SELECT a.id, a.email, a.name, a.password_hash FROM reset_tokens t JOIN accounts a ON a.id = t.account_id
            WHERE t.token_hash = @hash AND t.used_at IS NULL AND t.expires_at_ms > @now;
            """,
            ("hash", tokenHash), ("now", NowMs()));

    // The first UPDATE takes the token's row lock; a simultaneous use waits for this commit, then finds the token
    // spent and changes nothing.
    public async Task<bool> ResetPasswordAsync(string tokenHash, Account account, string passwordHash)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using (var spend = Sql.Command(connection,
                         "UPDATE reset_tokens SET used_at = @now WHERE token_hash = @hash AND account_id = @id AND used_at IS NULL AND expires_at_ms > @nowMs;",
                         ("now", Now()), ("hash", tokenHash), ("id", account.Id), ("nowMs", NowMs())))
        {
            if (await spend.ExecuteNonQueryAsync() != 1)
                return false;
        }
        await using (var rest = Sql.Command(connection,
                         """
                         UPDATE accounts SET password_hash = @hash WHERE id = @id;
                         UPDATE reset_tokens SET used_at = @now WHERE account_id = @id AND used_at IS NULL;
                         DELETE FROM sign_in_failures WHERE email_key = @key;
                         """,
                         ("hash", passwordHash), ("id", account.Id), ("now", Now()), ("key", EmailKey.For(account.Email))))
        {
            await rest.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return true;
    }

    // One statement: the upsert holds the address's row lock, so simultaneous attempts on any node count one after
    // another, and a live lock leaves the row untouched and returns nothing.
    public async Task<bool> TryBeginSignInAsync(string email) =>
        await Sql.ScalarAsync(source,
            """
            INSERT INTO sign_in_failures AS f (email_key, failures, locked_until_ms)
            VALUES (@key, 1, CASE WHEN 1 >= @limit THEN @until END)
            ON CONFLICT (email_key) DO UPDATE SET
                failures = CASE WHEN f.locked_until_ms IS NOT NULL THEN 1 ELSE f.failures + 1 END,
                locked_until_ms = CASE WHEN (CASE WHEN f.locked_until_ms IS NOT NULL THEN 1 ELSE f.failures + 1 END) >= @limit THEN @until END
            WHERE f.locked_until_ms IS NULL OR f.locked_until_ms <= @now
            RETURNING failures;
            """,
            ("key", EmailKey.For(email)), ("limit", (long)PasswordPolicy.FailuresBeforeLockout), ("now", NowMs()),
            ("until", time.GetUtcNow().Add(PasswordPolicy.Lockout).ToUnixTimeMilliseconds())) is not null;

    public Task ClearFailuresAsync(string email) =>
        Sql.ExecuteAsync(source, "DELETE FROM sign_in_failures WHERE email_key = @key;", ("key", EmailKey.For(email)));

    private async Task<Account?> ReadAccountAsync(string sql, params (string, object?)[] parameters)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var command = Sql.Command(connection, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    private long NowMs() => time.GetUtcNow().ToUnixTimeMilliseconds();

    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}
