namespace Velumbra.Account;

/// <summary>
/// Answer of the comment endpoint. Status "true" is success, any other non-empty text a failure whose message is
/// shown; an empty status means no answer has arrived yet.
/// </summary>
public sealed class RespuestaDelServer
{
    public string codigoStatus = "";
    public string message = "";
}
