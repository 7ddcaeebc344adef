using Microsoft.AspNetCore.Http;

namespace Velumbra.Service.Accounts;

/// <summary>What an account operation answers: the HTTP status, success, and the Spanish text for the person.</summary>
internal sealed record AccountOutcome(int HttpStatus, bool Ok, string Message)
{
    public static AccountOutcome Success(string message) => new(StatusCodes.Status200OK, true, message);

    public static AccountOutcome Refused(int status, string message) => new(status, false, message);
}
