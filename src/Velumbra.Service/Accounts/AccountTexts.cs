namespace Velumbra.Service.Accounts;

internal static class AccountTexts
{
    public const string Bienvenido = "Bienvenido";
    public const string CuentaCreada = "Cuenta creada. Bienvenido";
    public const string CorreoTomado = "Ya existe una cuenta con ese correo electrónico";
    public const string CredencialesIncorrectas = "Correo o contraseña incorrectos";
    public const string CuentaBloqueada =
        "Demasiados intentos fallidos con esta cuenta. Espere 15 minutos o recupere su contraseña";
    public const string DemasiadosIntentosEnCurso =
        "Hay demasiados intentos a la vez con esta cuenta. Espere un momento y vuelva a intentarlo";
    public const string CamposIncompletos = "Complete nombre, cédula, correo electrónico y contraseña";
    public const string CorreoNoValido = "El correo electrónico no es válido";
    public const string RecuperacionEnviada =
        "Si el correo está registrado, recibirá un mensaje con las instrucciones para crear una contraseña nueva";
}
