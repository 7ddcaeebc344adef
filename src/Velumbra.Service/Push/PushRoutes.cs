namespace Velumbra.Service.Push;

/// <summary>The push side's paths, for the service and its clients alike.</summary>
public static class PushRoutes
{
    public const string Registration = "/push/instalaciones";
    public const string Stream = "/push/eventos";
    public const string Publication = "/push/notificaciones";

    /// <summary>The stream's query parameter that names the installation.</summary>
    public const string InstallationParameter = "instalacion";
}
