namespace Velumbra.Service.Records;

/// <summary>Registration request.</summary>
internal sealed class DatosParaEnviar
{
    [Text(TextLimits.Name)]
    public string nombre = "";
    [Text(TextLimits.Identification)]
    public string cedula = "";
    [Text(TextLimits.Email, Email = true)]
    public string email = "";
    public string password = "";
}
