namespace Velumbra.Service.Records;

/// <summary>Registration request.</summary>
internal sealed class DatosParaEnviar
{
    public string nombre = "";
    public string cedula = "";
    public string email = "";
    public string password = "";
}
