using Velumbra.Engine.Core;

namespace Velumbra.Engine.Audio;

/// <summary>
/// The engine's own audio output on an object: a clip, a playing time that moves with the runtime's clock while
/// playing, and a volume. Without a clip its time reads 0 and nothing moves.
/// </summary>
/// <remarks>The engine decodes no clips: a scene that wants sound through it sets one, silent.</remarks>
public sealed class AudioSource : Component
{
    private float _time;

    public AudioClip? Clip;

    /// <summary>0 to 1.</summary>
    public float Volume = 1;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip; 0 without one, and kept within its length.</summary>
    public float Time
    {
        get => Clip is null ? 0 : _time;
        set => _time = Clip is null ? 0 : Math.Clamp(value, 0, Clip.LengthSeconds);
    }

    public void Play() => IsPlaying = Clip != null;

    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
    }

    protected internal override void EveryFrame()
    {
        if (!IsPlaying || Clip is null)
            return;
        _time = Math.Min(_time + (float)Runtime.DeltaTime, Clip.LengthSeconds);
        if (_time >= Clip.LengthSeconds)
            IsPlaying = false;
    }
}
