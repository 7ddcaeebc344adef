namespace Velumbra.Service.Accounts;

internal static class ResetTexts
{
    public const string EnlaceNoValido =
        "El enlace no es válido, ya se usó o ha caducado. Pida uno nuevo desde la aplicación con «¿Olvidó su contraseña?».";
    public const string NoCoinciden = "La contraseña y su confirmación no coinciden";
    public const string Actualizada = "Contraseña actualizada. Ya puede iniciar sesión en la aplicación con su contraseña nueva.";
}
