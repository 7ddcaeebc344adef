using Velumbra.Engine.Core;
using Velumbra.Player;

namespace Velumbra.Layouts;

/// <summary>
/// The pause button's glyph follows the player's real state: the pause bars while it plays, the play triangle while
/// it is paused or stopped (and after the end), so the panel never looks as if it still played.
/// </summary>
public sealed class PlayPauseGlyph : Component
{
    public Reproducir? reproductor;
    public List<SceneObject> pausa = [];
    public SceneObject? play;

    protected override void FirstRun()
    {
        if (reproductor != null)
            reproductor.StateChanged += Show;
        Show();
    }

    protected override void Gone()
    {
        if (reproductor != null)
            reproductor.StateChanged -= Show;
    }

    private void Show()
    {
        var playing = reproductor?.State == PlaybackState.Playing;
        foreach (var o in pausa)
            o.SetActive(playing);
        play?.SetActive(!playing);
    }
}
