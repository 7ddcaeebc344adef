using Velumbra.Engine.Core;
using Velumbra.Platform;

namespace Velumbra.Feedback;

/// <summary>Registers the app with the push platform and asks for permission to show notifications, once, as it first runs.</summary>
public sealed class Notificaciones : Component
{
    protected override void FirstRun()
    {
        if (!Runtime.HasFeature<IPush>())
        {
            Services.Log.Line("Notificaciones: este arranque no tiene plataforma de notificaciones");
            return;
        }

        var push = Runtime.Feature<IPush>();
        push.Initialize(Runtime.Feature<AppSettings>().PushAppId);
        _ = push.PromptForPermissionAsync();
        _ = EsperaAsync(push);
    }

    // Only the second request's answer is awaited, and nothing depends on it; an error ends the routine silently.
    private static async Task EsperaAsync(IPush push)
    {
        try
        {
            _ = await push.PromptForPermissionAsync();
        }
        catch (Exception)
        {
        }
    }
}
