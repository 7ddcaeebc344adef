namespace Velumbra.Account;

/// <summary>Password recovery request. <see cref="user"/> is never set, so it always travels as "".</summary>
public sealed class DatosOlvidePassLogin
{
    public string email = "";
    public string user = "";
}
