namespace Velumbra.Engine.Services;

/// <summary>Runtime permissions. A request is not awaited; its answer is never read by the caller.</summary>
public interface IPermissions
{
    bool HasPermission(string permission);

    void RequestPermission(string permission);
}
