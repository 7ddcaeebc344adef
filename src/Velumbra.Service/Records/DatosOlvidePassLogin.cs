namespace Velumbra.Service.Records;

/// <summary>Password recovery request; the app always sends <c>user</c> empty.</summary>
public sealed class DatosOlvidePassLogin
{
    public string email = "";
    public string user = "";
}
