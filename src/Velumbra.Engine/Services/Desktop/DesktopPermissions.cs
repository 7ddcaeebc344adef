namespace Velumbra.Engine.Services.Desktop;

/// <summary>The desktop asks for no runtime permissions: every permission counts as granted and a request does nothing.</summary>
public sealed class DesktopPermissions : IPermissions
{
    public bool HasPermission(string permission) => true;

    public void RequestPermission(string permission)
    {
    }
}
