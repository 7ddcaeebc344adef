namespace Velumbra.Service.Records;

/// <summary>Comment for the editors, sent by the comment form.</summary>
internal sealed class DatosOlvidePass
{
    [Text(TextLimits.Email, Email = true)]
    public string email = "";
    [Text(TextLimits.Name)]
    public string user = "";
    [Text(TextLimits.Comment)]
    public string comment = "";
    [Text(TextLimits.Subject)]
    public string asunto = "";
}
