using Velumbra.Engine.Core;

namespace Velumbra.Platform.Push;

/// <summary>On a card or overlay the permission question waits for: showing it puts the question aside at once, in the same frame.</summary>
public sealed class PutsQuestionAside : Component
{
    public PushOverlay? overlay;

    protected override void OnEnabled() => overlay?.pregunta.SetActive(false);
}
