namespace Velumbra.Service.Records;

/// <summary>Password recovery request; the app always sends <c>user</c> empty.</summary>
internal sealed class DatosOlvidePassLogin
{
    [Text(TextLimits.Email, Email = true)]
    public string email = "";
    [Text(TextLimits.Name)]
    public string user = "";
}
