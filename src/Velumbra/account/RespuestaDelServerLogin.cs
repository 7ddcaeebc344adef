namespace Velumbra.Account;

/// <summary>
/// Answer of the account service. Status "true" is success, any other non-empty text a failure whose message is shown;
/// an empty status means no answer has arrived yet.
/// </summary>
public sealed class RespuestaDelServerLogin
{
    public string codigoStatusLogin = "";
    public string messageLogin = "";
}
