namespace Velumbra.Service.Accounts;

public sealed record Account(long Id, string Email, string Name, string PasswordHash);
