namespace Velumbra.Service.Records;

/// <summary>Sign-in request.</summary>
internal sealed class DatosLogin
{
    [Text(TextLimits.Email, Email = true)]
    public string email = "";
    public string password = "";
}
