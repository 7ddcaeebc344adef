namespace Velumbra.Service.Records;

/// <summary>Sign-in request.</summary>
internal sealed class DatosLogin
{
    public string email = "";
    public string password = "";
}
