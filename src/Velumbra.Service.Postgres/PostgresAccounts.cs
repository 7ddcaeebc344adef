/*
 * Keeps accounts, password reset tokens and sign-in limits in PostgreSQL, for several nodes at
 * once. No state is held in memory: each call opens its own connection, and simultaneous calls are
 * ordered by row locks or by an advisory lock in the database. A sign-in takes two steps:
 * TryAdmitAsync reserves a check, then RecordFailureAsync or RecordSuccessAsync ends it with the
 * admission it returned. Times come from the injected clock, as milliseconds where queries compare
 * them and as text where they are only recorded.
 */
using System.Globalization;
using Npgsql;
using Velumbra.Service.Accounts;
using Velumbra.Service.Storage;

namespace Velumbra.Service.Postgres;

internal sealed class PostgresAccounts(NpgsqlDataSource source, TimeProvider time) : IAccountStore
{
    /// <summary>
    /// The conflict clause on email_key settles duplicates inside the database, so no earlier
    /// lookup is needed: of two simultaneous registrations with one key, the second inserts no row
    /// and gets false.
    /// </summary>
    public async Task<bool> TryCreateAsync(string email, string name, string identification, string passwordHash) =>
        await Sql.ExecuteAsync(source,
            """
            INSERT INTO accounts (email, email_key, name, identification, password_hash, created_at)
            VALUES (@email, @key, @name, @identification, @hash, @now) ON CONFLICT (email_key) DO NOTHING;
            """,
            ("email", EmailKey.Canonical(email)), ("key", EmailKey.For(email)), ("name", name), ("identification", identification),
            ("hash", passwordHash), ("now", Now())) == 1;

    /// <summary>
    /// Searches by the derived key rather than the address as typed; null when no account has it.
    /// </summary>
    public Task<Account?> FindAsync(string email) =>
        ReadAccountAsync("SELECT id, email, name, password_hash FROM accounts WHERE email_key = @key;", ("key", EmailKey.For(email)));

    /// <summary>
    /// Changes only the hash: reset tokens and recorded failures stay as they are, unlike in
    /// ResetPasswordAsync. An unknown id updates nothing and is not reported.
    /// </summary>
    public Task SetPasswordHashAsync(long accountId, string passwordHash) =>
        Sql.ExecuteAsync(source, "UPDATE accounts SET password_hash = @hash WHERE id = @id;", ("hash", passwordHash), ("id", accountId));

    // The account's row lock makes simultaneous requests on any node count one after another.
    public async Task<bool> TryAddResetTokenAsync(long accountId, string tokenHash, DateTimeOffset expires, int limit, DateTimeOffset since)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Held until the commit. Without it, two requests could both count one token below the
        // limit and both insert. Npgsql runs the command in the connection's open transaction
        // without being handed it.
        await using (var hold = Sql.Command(connection, "SELECT id FROM accounts WHERE id = @id FOR UPDATE;", ("id", accountId)))
            await hold.ExecuteScalarAsync();
        int added;
        // Issue times are not stored, so they are judged by expiry: a token given the standard
        // lifetime expires after since plus that lifetime only if it was issued after since. With
        // a lifetime of 60 minutes and since at 11:00, one issued at 11:10 expires at 12:10, past
        // 12:00, and counts. Spent tokens count too. At the limit the SELECT yields no row,
        // nothing is inserted and the result is false.
        await using (var insert = Sql.Command(connection,
                         """
                         INSERT INTO reset_tokens (token_hash, account_id, expires_at_ms)
                         SELECT @hash, @id, @expires WHERE (SELECT COUNT(*) FROM reset_tokens WHERE account_id = @id AND expires_at_ms > @sinceExpiry) < @limit;
                         """,
                         ("hash", tokenHash), ("id", accountId), ("expires", expires.ToUnixTimeMilliseconds()), ("limit", (long)limit),
                         ("sinceExpiry", since.Add(PasswordPolicy.ResetTokenLifetime).ToUnixTimeMilliseconds())))
        {
            added = await insert.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return added == 1;
    }

    /// <summary>
    /// Null for a token that is unknown, spent or expired, and one expiring exactly now is expired.
    /// This only looks: the token is spent in ResetPasswordAsync, which checks it again.
    /// </summary>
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
            // Leaving without a commit rolls back, so a token that is spent, expired or of another
            // account leaves the password unchanged.
            if (await spend.ExecuteNonQueryAsync() != 1)
                return false;
        }
        // Goes with the new password in one commit: the account's other unspent tokens stop
        // working, and the failures and lockouts of its address are cleared for every client.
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

    // Every step on one account and address takes the same advisory lock first, so admissions and ends of checks on
    // any node run one after another and each admission counts failures and checks as of one moment.
    private const string PairLock = "SELECT pg_advisory_xact_lock(hashtextextended(@key || ' ' || @client, 0));";

    /// <summary>
    /// Answers Locked while a lockout runs, Busy when failures and pending checks already fill the
    /// limit, and otherwise Admitted with the id of a reserved check. Only the last commits; the
    /// other two roll back and write nothing.
    /// </summary>
    public async Task<SignInAdmission> TryAdmitAsync(string email, string client)
    {
        var key = EmailKey.For(email);
        var now = NowMs();
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Gives 0 for no row, for NULL and for anything that is not a bigint. A pair without
        // failures, or with no lockout set, therefore reads as locked until 0, which is never
        // later than now.
        async Task<long> Scalar(string sql, params (string, object?)[] parameters)
        {
            await using var command = Sql.Command(connection, sql, [("key", key), ("client", client), ("now", now), .. parameters]);
            return await command.ExecuteScalarAsync() is long value ? value : 0;
        }

        // Must come first and as its own statement: the statements after it then see what the
        // previous holder of the lock committed.
        await Scalar(PairLock);
        if (await Scalar("SELECT locked_until_ms FROM sign_in_failures WHERE email_key = @key AND client = @client;") > now)
            return new SignInAdmission(SignInAdmission.Outcome.Locked, 0, 0);
        // A lockout that has run out takes its failures with it, so counting starts again from
        // zero. Rows never locked hold NULL, do not match and stay.
        await Scalar("DELETE FROM sign_in_failures WHERE email_key = @key AND client = @client AND locked_until_ms <= @now;");
        // A pending check counts as if it had already failed, so parallel attempts cannot pass the
        // limit together: with a limit of 5, 3 failures and 2 pending checks give 5 and the next
        // attempt is Busy. A check never ended stops counting once its reservation expires.
        var taken = await Scalar(
            """
            SELECT COALESCE((SELECT failures FROM sign_in_failures WHERE email_key = @key AND client = @client), 0)
                + (SELECT COUNT(*) FROM sign_in_checks WHERE email_key = @key AND client = @client AND expires_at_ms > @now);
            """);
        if (taken >= PasswordPolicy.FailuresBeforeLockout)
            return new SignInAdmission(SignInAdmission.Outcome.Busy, 0, 0);
        // Adds up the address's failures from every client whose last one falls within the lockout
        // period. It does not affect admission here, only reports to the caller. The cast matters:
        // PostgreSQL sums bigint as numeric, which Scalar would turn into 0.
        var recent = await Scalar("SELECT COALESCE(SUM(failures), 0)::bigint FROM sign_in_failures WHERE email_key = @key AND last_failure_ms > @since;",
            ("since", now - (long)PasswordPolicy.Lockout.TotalMilliseconds));
        var check = await Scalar("INSERT INTO sign_in_checks (email_key, client, expires_at_ms) VALUES (@key, @client, @expires) RETURNING id;",
            ("expires", now + (long)PasswordPolicy.CheckReservation.TotalMilliseconds));
        await transaction.CommitAsync();
        return new SignInAdmission(SignInAdmission.Outcome.Admitted, check, (int)recent);
    }

    /// <summary>
    /// The first failure inserts a row with 1 and later ones add to it; the second statement then
    /// locks the pair once the limit is reached. With a limit of 5, the fourth failure leaves it
    /// open and the fifth locks it for the lockout period.
    /// </summary>
    public Task RecordFailureAsync(SignInAdmission admission, string email, string client) => EndCheckAsync(admission, """
        INSERT INTO sign_in_failures AS f (email_key, client, failures, last_failure_ms, locked_until_ms) VALUES (@key, @client, 1, @now, NULL)
        ON CONFLICT (email_key, client) DO UPDATE SET failures = f.failures + 1, last_failure_ms = @now;
        UPDATE sign_in_failures SET locked_until_ms = @until WHERE email_key = @key AND client = @client AND failures >= @limit;
        """, email, client);

    /// <summary>
    /// Clears the failures of this client only; those of other clients on the same address remain.
    /// </summary>
    public Task RecordSuccessAsync(SignInAdmission admission, string email, string client) =>
        EndCheckAsync(admission, "DELETE FROM sign_in_failures WHERE email_key = @key AND client = @client;", email, client);

    /// <summary>
    /// Deletes the reservation and applies its outcome in one transaction, under the same lock as
    /// TryAdmitAsync. An admission thus sees either the pending check or its recorded result, never
    /// a gap between them. The statements are joined as text, so each part must end with a
    /// semicolon.
    /// </summary>
    private async Task EndCheckAsync(SignInAdmission admission, string sql, string email, string client)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using var command = Sql.Command(connection, PairLock + "DELETE FROM sign_in_checks WHERE id = @check;" + sql,
            ("check", admission.Check), ("key", EmailKey.For(email)), ("client", client), ("now", NowMs()),
            ("limit", (long)PasswordPolicy.FailuresBeforeLockout), ("until", time.GetUtcNow().Add(PasswordPolicy.Lockout).ToUnixTimeMilliseconds()));
        await command.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
    }

    /// <summary>
    /// The query must select id, email, name and password hash in that order, none of them NULL.
    /// Only the first row is read; no row gives null.
    /// </summary>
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
