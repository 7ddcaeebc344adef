using System.Numerics;

namespace Velumbra.Engine.UI.Animation;

/// <summary>
/// A named state of a layer: the values its tracks bring the animated objects to, eased over
/// <see cref="Duration"/> seconds from wherever they are when the state is entered, and the transitions out of it.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationTrack> _tracks = [];
    private readonly List<AnimatorTransition> _transitions = [];

    internal AnimatorState(string name, float duration, Ease ease)
    {
        Name = name;
        Duration = duration;
        Ease = ease;
    }

    public string Name { get; }

    public float Duration { get; set; }

    public Ease Ease { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorState AnchoredPosition(string path, Vector2 value) => Track(path, TrackProperty.AnchoredPosition, value);

    public AnimatorState SizeDelta(string path, Vector2 value) => Track(path, TrackProperty.SizeDelta, value);

    public AnimatorState LayoutSize(string path, Vector2 value) => Track(path, TrackProperty.LayoutSize, value);

    public AnimatorState Scale(string path, Vector2 value) => Track(path, TrackProperty.Scale, value);

    public AnimatorState Alpha(string path, float value) => Track(path, TrackProperty.Alpha, new Vector2(value, 0));

    public AnimatorState Shown(string path, bool shown) => Track(path, TrackProperty.Shown, new Vector2(shown ? 1 : 0, 0));

    public AnimatorState Track(string path, TrackProperty property, Vector2 value)
    {
        _tracks.Add(new AnimationTrack(path, property, value));
        return this;
    }

    /// <summary>A transition from this state to the state named <paramref name="target"/>; add its conditions.</summary>
    public AnimatorTransition To(string target)
    {
        var t = new AnimatorTransition(target);
        _transitions.Add(t);
        return t;
    }
}
