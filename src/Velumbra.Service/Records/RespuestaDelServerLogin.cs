namespace Velumbra.Service.Records;

/// <summary>Answer of the account endpoints: status "true" on success, "false" otherwise.</summary>
internal sealed class RespuestaDelServerLogin
{
    public string codigoStatusLogin = "";
    public string messageLogin = "";
}
