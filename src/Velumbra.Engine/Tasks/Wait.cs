using Velumbra.Engine.Scenes;
using Velumbra.Engine.Services;
using Velumbra.Engine.Time;

namespace Velumbra.Engine.Tasks;

/// <summary>
/// What a stepwise task waits for after a step. Every wait resumes at the earliest on the frame after the one in which
/// it was yielded; yielding null is the same as <see cref="NextFrame"/>.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new ConditionWait(static () => true);

    /// <summary>Resumes on the first frame whose time is at or after the yield time plus <paramref name="seconds"/>.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(Ticks.FromSeconds(seconds));

    /// <summary>Tests <paramref name="condition"/> once per frame and resumes on the first frame it holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Resumes once the download has finished or reports an error.</summary>
    public static Wait ForDownload(IDownload download) => new ConditionWait(() => download.IsDone || download.Error != null);

    /// <summary>Resumes once the background scene load has finished.</summary>
    public static Wait ForSceneLoad(SceneLoadOperation load) => new ConditionWait(() => load.IsDone);

    /// <summary>Resumes once another task has ended.</summary>
    public static Wait ForTask(StepwiseTask task) => new ConditionWait(() => !task.IsRunning);

    internal abstract long ReadyAt(long yieldTicks);

    internal abstract bool IsOver(long nowTicks, long readyAt);

    /// <summary>True when the wait ends at a known time rather than when a condition holds.</summary>
    internal virtual bool IsTimed => false;

    private sealed class SecondsWait(long duration) : Wait
    {
        internal override bool IsTimed => true;

        internal override long ReadyAt(long yieldTicks) => yieldTicks + duration;

        internal override bool IsOver(long nowTicks, long readyAt) => nowTicks >= readyAt;
    }

    private sealed class ConditionWait(Func<bool> condition) : Wait
    {
        internal override long ReadyAt(long yieldTicks) => yieldTicks;

        internal override bool IsOver(long nowTicks, long readyAt) => condition();
    }
}
