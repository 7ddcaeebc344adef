namespace Velumbra.Account;

/// <summary>A comment for the editors, as the comment form sends it; the keys travel in this order.</summary>
public sealed class DatosOlvidePass
{
    public string email = "";
    public string user = "";
    public string comment = "";
    public string asunto = "";
}
