namespace Velumbra.Service.Records;

/// <summary>Sign-in request.</summary>
public sealed class DatosLogin
{
    public string email = "";
    public string password = "";
}
