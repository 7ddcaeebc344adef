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
                ("$email", EmailKey.Canonical(email)), ("$key", EmailKey.For(email)), ("$name", name), ("$identification", identification),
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

    /// <summary>
    /// Spends the token and, only if it was still live, sets the new hash and spends the account's other tokens, in
    /// one transaction: of several simultaneous uses of one token exactly one gets true.
    /// </summary>
    public Task<bool> ResetPasswordAsync(string tokenHash, Account account, string passwordHash) => database.WriteAsync(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using (var spend = Database.Command(connection,
                   "UPDATE reset_tokens SET used_at = $now WHERE token_hash = $hash AND account_id = $id AND used_at IS NULL AND expires_at_ms > $nowMs;",
                   ("$now", Now()), ("$hash", tokenHash), ("$id", account.Id), ("$nowMs", time.GetUtcNow().ToUnixTimeMilliseconds())))
        {
            spend.Transaction = transaction;
            if (spend.ExecuteNonQuery() != 1)
                return false;
        }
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

    /// <summary>
    /// Counts a sign-in attempt against the address before its password is checked, in one write: false when the
    /// address is locked. Counting first is what keeps simultaneous guesses from all reaching the hash; a success
    /// clears the count. An expired lock starts the count again.
    /// </summary>
    public Task<bool> TryBeginSignInAsync(string email) => database.WriteAsync(connection =>
    {
        var key = EmailKey.For(email);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        using var transaction = connection.BeginTransaction();
        using (var read = Database.Command(connection, "SELECT locked_until_ms FROM sign_in_failures WHERE email_key = $key;", ("$key", key)))
        {
            read.Transaction = transaction;
            if (read.ExecuteScalar() is long lockedUntil && lockedUntil > now)
                return false;
        }
        using (var count = Database.Command(connection,
                   """
                   INSERT INTO sign_in_failures (email_key, failures, locked_until_ms) VALUES ($key, 1, NULL)
                   ON CONFLICT (email_key) DO UPDATE SET
                       failures = CASE WHEN locked_until_ms IS NOT NULL THEN 1 ELSE failures + 1 END,
                       locked_until_ms = NULL;
                   UPDATE sign_in_failures SET locked_until_ms = $until WHERE email_key = $key AND failures >= $limit;
                   """,
                   ("$key", key), ("$limit", PasswordPolicy.FailuresBeforeLockout),
                   ("$until", time.GetUtcNow().Add(PasswordPolicy.Lockout).ToUnixTimeMilliseconds())))
        {
            count.Transaction = transaction;
            count.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    });

    public Task ClearFailuresAsync(string email) =>
        database.ExecuteAsync("DELETE FROM sign_in_failures WHERE email_key = $key;", ("$key", EmailKey.For(email)));

    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}
