namespace Velumbra.Account;

/// <summary>Registration request; the fields, in this order, are the JSON keys.</summary>
public sealed class DatosParaEnviar
{
    public string nombre = "";
    public string cedula = "";
    public string email = "";
    public string password = "";
}
