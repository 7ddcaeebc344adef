namespace Velumbra.Service.Records;

/// <summary>Password recovery request; the app always sends <c>user</c> empty.</summary>
internal sealed class DatosOlvidePassLogin
{
    public string email = "";
    public string user = "";
}
