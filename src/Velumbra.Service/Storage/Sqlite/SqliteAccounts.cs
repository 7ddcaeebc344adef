/*
 * Keeps accounts, password reset tokens and sign-in throttling in SQLite. Lookups open their own
 * connection, while changes go through the database's write queue, which lets a count and the
 * write that depends on it act as one step. A sign-in starts with TryAdmitAsync, which reserves a
 * check, and ends with RecordFailureAsync or RecordSuccessAsync, which removes that reservation.
 * Expiry and lock times are stored as Unix milliseconds so that SQL can compare them as numbers.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Velumbra.Service.Accounts;

namespace Velumbra.Service.Storage.Sqlite;

internal sealed class SqliteAccounts(SqliteDatabase database, TimeProvider time) : IAccountStore
{
    public async Task<bool> TryCreateAsync(string email, string name, string identification, string passwordHash)
    {
        try
        {
            // The insert itself decides whether the address is free, with no lookup beforehand
            // that a simultaneous registration could outdate. Error 19 is SQLite's constraint
            // failure and becomes false; other errors reach the caller.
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

    public Task<Account?> FindAsync(string email)
    {
        // Matches on the key derived from the address, not on its stored spelling, so the lookup
        // must use the same EmailKey.For as the insert.
        using var connection = database.Open();
        using var command = SqliteDatabase.Command(connection,
            "SELECT id, email, name, password_hash FROM accounts WHERE email_key = $key;", ("$key", EmailKey.For(email)));
        using var reader = command.ExecuteReader();
        return Task.FromResult(reader.Read() ? new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null);
    }

    public Task SetPasswordHashAsync(long accountId, string passwordHash) =>
        database.ExecuteAsync("UPDATE accounts SET password_hash = $hash WHERE id = $id;", ("$hash", passwordHash), ("$id", accountId));

    // A token's creation is its expiry less the lifetime; the write queue makes the count and the insert one step.
    public async Task<bool> TryAddResetTokenAsync(long accountId, string tokenHash, DateTimeOffset expires, int limit, DateTimeOffset since) =>
        await database.ExecuteAsync(
            """
            INSERT INTO reset_tokens (token_hash, account_id, expires_at_ms)
            SELECT $hash, $id, $expires WHERE (SELECT COUNT(*) FROM reset_tokens WHERE account_id = $id AND expires_at_ms > $sinceExpiry) < $limit;
            """,
            ("$hash", tokenHash), ("$id", accountId), ("$expires", expires.ToUnixTimeMilliseconds()), ("$limit", limit),
            ("$sinceExpiry", since.Add(PasswordPolicy.ResetTokenLifetime).ToUnixTimeMilliseconds())) == 1;

    /// <summary>
    /// Only reads: the token stays unspent, and ResetPasswordAsync tests it again because it may be
    /// used or expire in between. A token whose expiry equals the current millisecond is already
    /// dead.
    /// </summary>
    public Task<Account?> FindByResetTokenAsync(string tokenHash)
    {
        using var connection = database.Open();
        using var command = SqliteDatabase.Command(connection,
            """
            SELECT a.id, a.email, a.name, a.password_hash FROM reset_tokens t JOIN accounts a ON a.id = t.account_id
            WHERE t.token_hash = $hash AND t.used_at IS NULL AND t.expires_at_ms > $now;
            """,
            ("$hash", tokenHash), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));
        using var reader = command.ExecuteReader();
        return Task.FromResult(reader.Read() ? new Account(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null);
    }

    public Task<bool> ResetPasswordAsync(string tokenHash, Account account, string passwordHash) => database.WriteAsync(connection =>
    {
        using var transaction = connection.BeginTransaction();
        // Spending comes first because its row count is the guard: a used, expired or foreign
        // token changes no row, and returning without a commit rolls back before the password is
        // touched.
        using (var spend = SqliteDatabase.Command(connection,
                   "UPDATE reset_tokens SET used_at = $now WHERE token_hash = $hash AND account_id = $id AND used_at IS NULL AND expires_at_ms > $nowMs;",
                   ("$now", Now()), ("$hash", tokenHash), ("$id", account.Id), ("$nowMs", time.GetUtcNow().ToUnixTimeMilliseconds())))
        {
            spend.Transaction = transaction;
            if (spend.ExecuteNonQuery() != 1)
                return false;
        }
        // These run in the transaction that spent the token, so a failure in one also leaves the
        // token unspent. The last statement clears failures from every client address, which also
        // lifts any lock on the account.
        foreach (var (sql, parameters) in new (string, (string, object?)[])[]
        {
            ("UPDATE accounts SET password_hash = $hash WHERE id = $id;", [("$hash", passwordHash), ("$id", account.Id)]),
            ("UPDATE reset_tokens SET used_at = $now WHERE account_id = $id AND used_at IS NULL;", [("$now", Now()), ("$id", account.Id)]),
            ("DELETE FROM sign_in_failures WHERE email_key = $key;", [("$key", EmailKey.For(account.Email))]),
        })
        {
            using var command = SqliteDatabase.Command(connection, sql, parameters);
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    });

    public Task<SignInAdmission> TryAdmitAsync(string email, string client) => database.WriteAsync(connection =>
    {
        var key = EmailKey.For(email);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        using var transaction = connection.BeginTransaction();
        // Yields 0 when there is no row or the value is NULL, so an address without failures, or
        // with failures but no lock yet, reads as not locked.
        long Scalar(string sql, params (string, object?)[] parameters)
        {
            using var command = SqliteDatabase.Command(connection, sql, [("$key", key), ("$client", client), ("$now", now), .. parameters]);
            command.Transaction = transaction;
            return command.ExecuteScalar() is long value ? value : 0;
        }

        if (Scalar("SELECT locked_until_ms FROM sign_in_failures WHERE email_key = $key AND client = $client;") > now)
            return new SignInAdmission(SignInAdmission.Outcome.Locked, 0, 0);
        // Drops only a lock that has run out. A row still counting has a NULL lock time, which
        // this comparison does not match, so its failures stay.
        Scalar("DELETE FROM sign_in_failures WHERE email_key = $key AND client = $client AND locked_until_ms <= $now;");
        // Failures and live reservations share one allowance: with a limit of five, three failures
        // and two checks under way make 5, so the next attempt is Busy. Expired reservations are
        // not counted, so a check that never ended stops blocking by itself.
        var taken = Scalar("SELECT failures FROM sign_in_failures WHERE email_key = $key AND client = $client;")
            + Scalar("SELECT COUNT(*) FROM sign_in_checks WHERE email_key = $key AND client = $client AND expires_at_ms > $now;");
        if (taken >= PasswordPolicy.FailuresBeforeLockout)
            return new SignInAdmission(SignInAdmission.Outcome.Busy, 0, 0);
        // Sums over all client addresses, unlike the limit above, and informs the caller without
        // refusing anyone here.
        var recent = Scalar("SELECT COALESCE(SUM(failures), 0) FROM sign_in_failures WHERE email_key = $key AND last_failure_ms > $since;",
            ("$since", now - (long)PasswordPolicy.Lockout.TotalMilliseconds));
        // The returned id travels in the admission, and EndCheckAsync deletes the reservation by
        // it.
        var check = Scalar("INSERT INTO sign_in_checks (email_key, client, expires_at_ms) VALUES ($key, $client, $expires) RETURNING id;",
            ("$expires", now + (long)PasswordPolicy.CheckReservation.TotalMilliseconds));
        transaction.Commit();
        return new SignInAdmission(SignInAdmission.Outcome.Admitted, check, (int)recent);
    });

    /// <summary>
    /// The first failure inserts a row with count 1 and later ones add to it. The update then sets
    /// the lock only once the count reaches the limit: with five, the fourth failure leaves it NULL
    /// and the fifth sets it to now plus the lock-out.
    /// </summary>
    public Task RecordFailureAsync(SignInAdmission admission, string email, string client) => EndCheckAsync(admission, """
        INSERT INTO sign_in_failures (email_key, client, failures, last_failure_ms, locked_until_ms) VALUES ($key, $client, 1, $now, NULL)
        ON CONFLICT (email_key, client) DO UPDATE SET failures = failures + 1, last_failure_ms = $now;
        UPDATE sign_in_failures SET locked_until_ms = $until WHERE email_key = $key AND client = $client AND failures >= $limit;
        """, email, client);

    public Task RecordSuccessAsync(SignInAdmission admission, string email, string client) =>
        EndCheckAsync(admission, "DELETE FROM sign_in_failures WHERE email_key = $key AND client = $client;", email, client);

    /// <summary>
    /// Removes the reservation and records the outcome in one transaction, so no other attempt can
    /// be admitted between the freed place and the new failure. If it fails, the reservation
    /// remains until it expires.
    /// </summary>
    private Task EndCheckAsync(SignInAdmission admission, string sql, string email, string client) => database.WriteAsync(connection =>
    {
        using var transaction = connection.BeginTransaction();
        using var command = SqliteDatabase.Command(connection, "DELETE FROM sign_in_checks WHERE id = $check;" + sql,
            ("$check", admission.Check), ("$key", EmailKey.For(email)), ("$client", client), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()),
            ("$limit", PasswordPolicy.FailuresBeforeLockout), ("$until", time.GetUtcNow().Add(PasswordPolicy.Lockout).ToUnixTimeMilliseconds()));
        command.Transaction = transaction;
        command.ExecuteNonQuery();
        transaction.Commit();
        return 0;
    });

    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}
