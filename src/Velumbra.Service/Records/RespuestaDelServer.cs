namespace Velumbra.Service.Records;

/// <summary>Answer of the comment endpoint.</summary>
public sealed class RespuestaDelServer
{
    public string codigoStatus = "";
    public string message = "";
}
