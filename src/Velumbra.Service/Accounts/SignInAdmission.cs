namespace Velumbra.Service.Accounts;

/// <summary>Whether a sign-in may check its password now; when admitted, the reserved check and the account's recent failures.</summary>
internal sealed record SignInAdmission(SignInAdmission.Outcome Result, long Check, int RecentFailures)
{
    public enum Outcome
    {
        Admitted,
        Busy,
        Locked,
    }
}
