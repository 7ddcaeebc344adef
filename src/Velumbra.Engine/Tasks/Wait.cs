using Velumbra.Engine.Core;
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

    /// <summary>
    /// Resumes once <paramref name="work"/> (on another thread) has ended, however it ended. Its end wakes an idle host,
    /// so nothing tests it meanwhile.
    /// </summary>
    public static Wait For(Task work) => new SignalledWait(() => work.IsCompleted, wake => work.GetAwaiter().UnsafeOnCompleted(wake));

    /// <summary>Resumes once the download has finished or reports an error; its end wakes an idle host.</summary>
    public static Wait ForDownload(IDownload download) =>
        download is ITransferSignals signals
            ? new SignalledWait(() => download.IsDone || download.Error != null, signals.OnEnd)
            : new ConditionWait(() => download.IsDone || download.Error != null);

    /// <summary>
    /// Resumes on a frame after the transfer has moved on (its body begins, its progress grows by a hundredth, or it
    /// ends): a loop following a download wakes for each step of it rather than testing it every frame.
    /// </summary>
    public static Wait ForProgress(IFileDownload download)
    {
        if (download is not ITransferSignals signals)
            return NextFrame;
        var moved = 0;
        return new SignalledWait(() => Volatile.Read(ref moved) != 0, wake => signals.OnProgress(() =>
        {
            Volatile.Write(ref moved, 1);
            wake();
        }));
    }

    /// <summary>Resumes once the background scene load has finished.</summary>
    public static Wait ForSceneLoad(SceneLoadOperation load) => new ConditionWait(() => load.IsDone);

    /// <summary>Resumes once another task has ended; its end asks for the frame that resumes this one.</summary>
    public static Wait ForTask(StepwiseTask task) => new SignalledWait(() => !task.IsRunning, task.OnEnd);

    internal abstract long ReadyAt(long yieldTicks);

    internal abstract bool IsOver(long nowTicks, long readyAt);

    /// <summary>True when the wait ends at a known time rather than when a condition holds.</summary>
    internal virtual bool IsTimed => false;

    /// <summary>True when what ends the wait wakes the host (<see cref="Arm"/>), so an idle host need not test it.</summary>
    internal virtual bool IsSignalled => false;

    /// <summary>Called when a task yields the wait, on the main thread: a signalled wait asks to wake the runtime when it may be over.</summary>
    internal virtual void Arm(Runtime runtime)
    {
    }

    private sealed class SecondsWait(long duration) : Wait
    {
        internal override bool IsTimed => true;

        internal override long ReadyAt(long yieldTicks) => yieldTicks + duration;

        internal override bool IsOver(long nowTicks, long readyAt) => nowTicks >= readyAt;
    }

    private class ConditionWait(Func<bool> condition) : Wait
    {
        internal override long ReadyAt(long yieldTicks) => yieldTicks;

        internal override bool IsOver(long nowTicks, long readyAt) => condition();
    }

    /// <summary>A condition whose source calls back (on any thread) when it may hold: the callback wakes the runtime.</summary>
    private sealed class SignalledWait(Func<bool> condition, Action<Action> whenChanged) : ConditionWait(condition)
    {
        internal override bool IsSignalled => true;

        internal override void Arm(Runtime runtime) => whenChanged(runtime.Wake);
    }
}
