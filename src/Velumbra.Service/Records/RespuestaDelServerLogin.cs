namespace Velumbra.Service.Records;

/// <summary>Answer of the account endpoints: status "true" on success, "false" otherwise.</summary>
public sealed class RespuestaDelServerLogin
{
    public string codigoStatusLogin = "";
    public string messageLogin = "";
}
