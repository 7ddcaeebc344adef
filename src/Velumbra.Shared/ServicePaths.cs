namespace Velumbra.Shared;

/// <summary>
/// The paths the companion service answers on, below its origin. The service maps them and the app builds its
/// addresses from them, so the two cannot drift apart.
/// </summary>
public static class ServicePaths
{
    /// <summary>The folder of the account pages, the switch page and the play counts.</summary>
    public const string AccountFolder = "/Quorvan_Harrowfen";
    public const string Register = AccountFolder + "/action_register.php";
    public const string Login = AccountFolder + "/action_login.php";
    public const string RecoverPassword = AccountFolder + "/action_get_pass.php";
    public const string PlayCount = AccountFolder + "/action_estadisticas.php";
    public const string SwitchPage = AccountFolder + "/check.html";

    public const string Comment = "/VelumbraApp/action_ComentarioPorMail.php";
    public const string Probe = "/probe";
    public const string PrivacyNotice = "/aviso-de-privacidad";
    public const string Editors = "/editores";
    public const string PasswordReset = "/restablecer";

    /// <summary>The published content: the catalogue and one folder per kind of file it names.</summary>
    public const string Content = "/contenido/";
    public const string CatalogueName = "ControlContenido.json";
    public const string ThumbnailsFolder = "miniaturas";
    public const string CoversFolder = "portadas";
    public const string AudioFolder = "audios";
    public const string Catalogue = Content + CatalogueName;
    public const string Audio = Content + AudioFolder + "/";

    /// <summary>The push side: an installation registers, holds its event stream open; the editors publish.</summary>
    public const string PushRegistration = "/push/instalaciones";
    public const string PushStream = "/push/eventos";
    public const string PushPublication = "/push/notificaciones";

    /// <summary>The stream's query parameter that names the installation.</summary>
    public const string PushInstallationParameter = "instalacion";

    /// <summary>The stream's query parameter with the stamp of the last notification the installation saw.</summary>
    public const string PushStampParameter = "sello";
}
