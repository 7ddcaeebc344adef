/*
 * EscribeBD.LoginUser serializes this; field names and their order become the JSON keys.
 */
namespace Velumbra.Account;

/// <summary>Sign-in request.</summary>
public sealed class DatosLogin
{
    public string email = "";
    public string password = "";
}
