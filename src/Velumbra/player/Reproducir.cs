using Velumbra.Engine.Core;

namespace Velumbra.Player;

/// <summary>
/// The player controller, one per scene. So far it holds what the episode screen fills and the presses use: the
/// play-order list and the input-blocking panel.
/// </summary>
public sealed class Reproducir : Component
{
    public List<SetIdAudio> setIdAudiosScripts = [];
    public SceneObject? noInteraccionPanel;
}
