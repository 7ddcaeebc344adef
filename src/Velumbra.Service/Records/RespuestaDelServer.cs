namespace Velumbra.Service.Records;

/// <summary>Answer of the comment endpoint.</summary>
internal sealed class RespuestaDelServer
{
    public string codigoStatus = "";
    public string message = "";
}
