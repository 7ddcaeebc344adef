using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Velumbra.Service.Hosting;
using Velumbra.Service.Mail;
using Velumbra.Service.Records;
using Velumbra.Service.Storage;
using Velumbra.Shared;

namespace Velumbra.Service.Accounts;

/// <summary>Registration, sign-in, recovery and reset. Never logs a password or an identification number.</summary>
internal sealed class AccountService(
    IAccountStore store, PasswordHashing hashing, Outbox outbox, SignInFailureLog failures, TimeProvider time, ILogger<AccountService> log)
{
    public async Task<AccountOutcome> RegisterAsync(DatosParaEnviar datos)
    {
        if (datos.nombre.Trim().Length == 0 || datos.cedula.Trim().Length == 0 || datos.email.Trim().Length == 0 || datos.password.Length == 0)
            return AccountOutcome.Refused(StatusCodes.Status422UnprocessableEntity, AccountTexts.CamposIncompletos);
        if (!EmailKey.LooksLikeEmail(datos.email) || !MailAddress.IsSafe(datos.email.Trim()))
            return AccountOutcome.Refused(StatusCodes.Status422UnprocessableEntity, AccountTexts.CorreoNoValido);
        if (PasswordPolicy.Problem(datos.password) is { } problem)
            return AccountOutcome.Refused(StatusCodes.Status422UnprocessableEntity, problem);

        var hash = await hashing.HashAsync(datos.password);
        if (!await store.TryCreateAsync(datos.email, datos.nombre.Trim(), datos.cedula.Trim(), hash))
            return AccountOutcome.Refused(StatusCodes.Status409Conflict, AccountTexts.CorreoTomado);
        log.LogInformation("Account registered");
        return AccountOutcome.Success(AccountTexts.CuentaCreada);
    }

    /// <summary>
    /// Checks the password, at most five checks at once per account and client address, counting only those that fail;
    /// five failures lock that address out of the account, and failures from many addresses delay every check of it.
    /// </summary>
    public async Task<AccountOutcome> SignInAsync(DatosLogin datos, string client, CancellationToken ct)
    {
        var account = await store.FindAsync(datos.email);
        var admission = await AdmitAsync(datos.email, client, ct);
        if (admission.Result != SignInAdmission.Outcome.Admitted)
        {
            failures.Refused(account?.Id);
            return admission.Result == SignInAdmission.Outcome.Locked
                ? AccountOutcome.Refused(StatusCodes.Status429TooManyRequests, AccountTexts.CuentaBloqueada)
                : AccountOutcome.Refused(StatusCodes.Status429TooManyRequests, AccountTexts.DemasiadosIntentosEnCurso);
        }

        var result = PasswordVerificationResult.Failed;
        try
        {
            await Pause.UntilAsync(Stopwatch.GetTimestamp(), PasswordPolicy.SpreadDelay(admission.RecentFailures), ct);
            if (account is null)
                await hashing.VerifyAgainstDummyAsync(datos.password);
            else
                result = await hashing.VerifyAsync(account.PasswordHash, datos.password);
        }
        finally
        {
            // A client that left mid-check has its check count as a failure: it may have seen a refusal coming.
            if (result == PasswordVerificationResult.Failed)
                await store.RecordFailureAsync(admission, datos.email, client);
            else
                await store.RecordSuccessAsync(admission, datos.email, client);
        }

        if (account is null || result == PasswordVerificationResult.Failed)
        {
            failures.WrongPassword(account?.Id);
            return AccountOutcome.Refused(StatusCodes.Status401Unauthorized, AccountTexts.CredencialesIncorrectas);
        }
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
            await store.SetPasswordHashAsync(account.Id, await hashing.HashAsync(datos.password));
        log.LogInformation("Sign-in succeeded for account {AccountId}", account.Id);
        return AccountOutcome.Success(AccountTexts.Bienvenido);
    }

    // Busy means five checks of this account from this address are failed or under way: wait for one to end.
    private async Task<SignInAdmission> AdmitAsync(string email, string client, CancellationToken ct)
    {
        var wait = TimeSpan.FromMilliseconds(20);
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            var admission = await store.TryAdmitAsync(email, client);
            if (admission.Result != SignInAdmission.Outcome.Busy || Stopwatch.GetElapsedTime(started) >= PasswordPolicy.BusyWait)
                return admission;
            await Task.Delay(wait, ct);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromMilliseconds(250).Ticks));
        }
    }

    /// <summary>
    /// Always the same answer, in the same time, so nobody learns which addresses have an account: every answer
    /// waits out <see cref="PasswordPolicy.RecoveryAnswerTime"/>, the work of a registered address (a token, a mail)
    /// included. An account gets at most <see cref="PasswordPolicy.RecoveryMailsPerHour"/> mails an hour, from
    /// whatever addresses; past that the answer is the same and no mail is written.
    /// </summary>
    public async Task<AccountOutcome> RequestRecoveryAsync(DatosOlvidePassLogin datos, string publicBase)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var account = datos.email.Trim().Length == 0 ? null : await store.FindAsync(datos.email);
            if (account is not null)
                await SendRecoveryMailAsync(account, publicBase);
        }
        finally
        {
            await Pause.UntilAsync(started, PasswordPolicy.RecoveryAnswerTime, CancellationToken.None);
        }
        return AccountOutcome.Success(AccountTexts.RecuperacionEnviada);
    }

    private async Task SendRecoveryMailAsync(Account account, string publicBase)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        if (!await store.TryAddResetTokenAsync(account.Id, HashToken(token), now.Add(PasswordPolicy.ResetTokenLifetime),
                PasswordPolicy.RecoveryMailsPerHour, now.AddHours(-1)))
        {
            log.LogInformation("Recovery mail not sent for account {AccountId}: {Limit} were sent within the hour", account.Id, PasswordPolicy.RecoveryMailsPerHour);
            return;
        }
        var link = $"{publicBase}{ServicePaths.PasswordReset}?token={token}";
        outbox.Send(new OutgoingMail(
            To: account.Email,
            ReplyTo: null,
            Subject: "Velumbra: crear una contraseña nueva",
            Body: $"""
                Hola, {account.Name}:

                Alguien (esperamos que usted) pidió crear una contraseña nueva para su cuenta de Velumbra.
                Abra este enlace para elegirla. Caduca en {(int)PasswordPolicy.ResetTokenLifetime.TotalMinutes} minutos y sirve una sola vez:

                {link}

                Si no lo pidió, ignore este mensaje: su contraseña actual sigue siendo válida.
                """));
        log.LogInformation("Recovery mail queued for account {AccountId}", account.Id);
    }

    /// <summary>The account behind a live token, for showing the reset form.</summary>
    public Task<Account?> AccountForTokenAsync(string token) => token.Length == 0 ? Task.FromResult<Account?>(null) : store.FindByResetTokenAsync(HashToken(token));

    /// <summary>Sets a new password with a token from a recovery mail. Returns null on success, else the reason.</summary>
    public async Task<string?> ResetPasswordAsync(string token, string password, string confirmation)
    {
        var account = await AccountForTokenAsync(token);
        if (account is null)
            return ResetTexts.EnlaceNoValido;
        if (password != confirmation)
            return ResetTexts.NoCoinciden;
        if (PasswordPolicy.Problem(password) is { } problem)
            return problem;
        if (!await store.ResetPasswordAsync(HashToken(token), account, await hashing.HashAsync(password)))
            return ResetTexts.EnlaceNoValido;
        log.LogInformation("Password reset for account {AccountId}", account.Id);
        return null;
    }

    private static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
