namespace Velumbra.Service.Records;

/// <summary>Comment for the editors, sent by the comment form.</summary>
internal sealed class DatosOlvidePass
{
    public string email = "";
    public string user = "";
    public string comment = "";
    public string asunto = "";
}
