namespace Velumbra.Service.Accounts;

internal sealed record Account(long Id, string Email, string Name, string PasswordHash);
