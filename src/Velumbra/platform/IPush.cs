namespace Velumbra.Platform;

/// <summary>The push notification platform: registration of this installation, and the user's permission.</summary>
public interface IPush
{
    /// <summary>Registers this installation for <paramref name="applicationId"/> (a UUID text) so that its notifications reach it.</summary>
    void Initialize(string applicationId);

    /// <summary>
    /// Asks the user for permission to show notifications when no answer is kept yet; returns at once with a task
    /// that completes with the answer. Requests made while a question is open share it.
    /// </summary>
    Task<NotificationPermission> PromptForPermissionAsync();
}

public enum NotificationPermission
{
    Denied,
    Granted,
}
