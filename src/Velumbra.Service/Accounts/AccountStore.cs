using System.Globalization;
using Microsoft.Data.Sqlite;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Accounts;

/// <summary>Accounts, their reset tokens and the failed sign-in counters, in the database.</summary>
internal sealed class AccountStore(Database database, TimeProvider time)
{
    /// <summary>Inserts the account; false when the e-mail is already taken.</summary>
    public async Task<bool> TryCreateAsync(string email, string name, string identification, string passwordHash)
    {
        try
        {
            await database.ExecuteAsync(
                "INSERT INTO accounts (email, email_key, name, identification, password_hash, created_at) VALUES ($email, $key, $name, $identification, $hash, $now);",
                ("$email", email.Trim()), ("$key", EmailKey.For(email)), ("$name", name), ("$identification", identification),
                ("$hash", passwordHash), ("$now", Now()));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return false;
        }
    }

    public Account? Find(string email)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            "SELECT id, email, name, password_hash FROM accounts WHERE email_key = $key;", ("$key", EmailKey.For(email)));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    public Task SetPasswordHashAsync(long accountId, string passwordHash) =>
        database.ExecuteAsync("UPDATE accounts SET password_hash = $hash WHERE id = $id;", ("$hash", passwordHash), ("$id", accountId));

    public Task AddResetTokenAsync(long accountId, string tokenHash, DateTimeOffset expires) =>
        database.ExecuteAsync("INSERT INTO reset_tokens (token_hash, account_id, expires_at_ms) VALUES ($hash, $id, $expires);",
            ("$hash", tokenHash), ("$id", accountId), ("$expires", expires.ToUnixTimeMilliseconds()));

    /// <summary>The account a live, unused token belongs to, or null.</summary>
    public Account? FindByResetToken(string tokenHash)
    {
        using var connection = database.Open();
        using var command = Database.Command(connection,
            """
            SELECT a.id, a.email, a.name, a.password_hash FROM reset_tokens t JOIN accounts a ON a.id = t.account_id
            WHERE t.token_hash = $hash AND t.used_at IS NULL AND t.expires_at_ms > $now;
            """,
            ("$hash", tokenHash), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    /// <summary>Sets the new hash and spends every token of the account, in one transaction.</summary>
    public Task ResetPasswordAsync(Account account, string passwordHash) => database.WriteAsync(connection =>
    {
        using var transaction = connection.BeginTransaction();
        foreach (var (sql, parameters) in new (string, (string, object?)[])[]
        {
            ("UPDATE accounts SET password_hash = $hash WHERE id = $id;", [("$hash", passwordHash), ("$id", account.Id)]),
            ("UPDATE reset_tokens SET used_at = $now WHERE account_id = $id AND used_at IS NULL;", [("$now", Now()), ("$id", account.Id)]),
            ("DELETE FROM sign_in_failures WHERE email_key = $key;", [("$key", EmailKey.For(account.Email))]),
        })
        {
            using var command = Database.Command(connection, sql, parameters);
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    });

    /// <summary>True while the address is locked after too many failed sign-ins; an expired lock is cleared.</summary>
    public async Task<bool> IsLockedOutAsync(string email)
    {
        var key = EmailKey.For(email);
        object? value;
        using (var connection = database.Open())
        using (var command = Database.Command(connection,
                   "SELECT locked_until_ms FROM sign_in_failures WHERE email_key = $key;", ("$key", key)))
            value = command.ExecuteScalar();
        if (value is null or DBNull)
            return false;
        if (Convert.ToInt64(value, CultureInfo.InvariantCulture) > time.GetUtcNow().ToUnixTimeMilliseconds())
            return true;
        await database.ExecuteAsync("DELETE FROM sign_in_failures WHERE email_key = $key AND locked_until_ms <= $now;",
            ("$key", key), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));
        return false;
    }

    public Task RecordFailureAsync(string email) =>
        database.ExecuteAsync(
            """
            INSERT INTO sign_in_failures (email_key, failures, locked_until_ms) VALUES ($key, 1, NULL)
            ON CONFLICT (email_key) DO UPDATE SET
                failures = failures + 1,
                locked_until_ms = CASE WHEN failures + 1 >= $limit THEN $until ELSE locked_until_ms END;
            """,
            ("$key", EmailKey.For(email)), ("$limit", PasswordPolicy.FailuresBeforeLockout),
            ("$until", time.GetUtcNow().Add(PasswordPolicy.Lockout).ToUnixTimeMilliseconds()));

    public Task ClearFailuresAsync(string email) =>
        database.ExecuteAsync("DELETE FROM sign_in_failures WHERE email_key = $key;", ("$key", EmailKey.For(email)));

    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}
