using Velumbra.Engine.Core;

namespace Velumbra.Engine.Hosting;

/// <summary>
/// The pace of a frame loop that does nothing while nothing changes: once the screen has stayed the same for a few
/// frames, the loop sleeps in its <see cref="IIdleWait"/> until input, a <see cref="Runtime.Wake"/> (a worker's result,
/// a message, a player's state), the next timed wait or requested frame, with no frame, and so no walk of the UI
/// tree, meanwhile. Only a task waiting on a condition nothing signals is still tested, every
/// <see cref="PolledWaitPeriod"/>.
/// </summary>
public sealed class IdlePacer
{
    /// <summary>Unchanged frames before the loop sleeps: an animation's last steps and a scene's first frames go first.</summary>
    public const int QuietFrames = 6;

    /// <summary>How often a sleeping loop runs a frame while a task waits on a condition that nothing signals.</summary>
    public static readonly TimeSpan PolledWaitPeriod = TimeSpan.FromMilliseconds(50);

    // A wait on time further off than this (a day) still ends in time: the loop just wakes once to wait again.
    private const double LongestDueSeconds = 86_400;

    private readonly Runtime _runtime;
    private readonly IIdleWait _wait;
    private readonly Action? _resting;

    /// <summary>
    /// Wires <paramref name="runtime"/>'s wakes to <paramref name="wait"/>; <paramref name="resting"/> runs before each
    /// sleep, for what the host can give back until the next frame.
    /// </summary>
    public IdlePacer(Runtime runtime, IIdleWait wait, Action? resting = null)
    {
        _runtime = runtime;
        _wait = wait;
        _resting = resting;
        runtime.OnWake(wait.Wake);
    }

    /// <summary>Frames in a row whose screen stayed the same.</summary>
    public int FramesUnchanged { get; private set; }

    /// <summary>Times the loop slept.</summary>
    public long Sleeps { get; private set; }

    /// <summary>A new screen: its first frames come at once.</summary>
    public void Restart() => FramesUnchanged = 0;

    /// <summary>
    /// After a frame: counts it as <paramref name="changed"/> or not and, once the screen is quiet and the loop not
    /// <paramref name="busy"/> (a script feeding steps), sleeps until there is something to do. True when it slept:
    /// the runtime's next frame then spans the sleep.
    /// </summary>
    public bool AfterFrame(bool changed, bool busy)
    {
        FramesUnchanged = changed ? 0 : FramesUnchanged + 1;
        if (busy || FramesUnchanged < QuietFrames)
            return false;
        var longest = Longest();
        if (longest == TimeSpan.Zero)
            return false;
        _resting?.Invoke();
        _wait.Wait(longest);
        _runtime.FollowsIdleWait();
        Sleeps++;
        return true;
    }

    // Until the next timed wait or requested frame, and no longer than the period of a polled condition; none (null)
    // when nothing waits on time or on a condition.
    private TimeSpan? Longest()
    {
        TimeSpan? longest = _runtime.HasPolledWaits ? PolledWaitPeriod : null;
        if (_runtime.SecondsToNextTimedWait() is { } due)
        {
            // Rounded up, so the frame does not come just before what it woke for.
            var untilDue = TimeSpan.FromMilliseconds(Math.Ceiling(Math.Min(due, LongestDueSeconds) * 1000));
            if (longest is null || untilDue < longest)
                longest = untilDue;
        }

        return longest;
    }
}
