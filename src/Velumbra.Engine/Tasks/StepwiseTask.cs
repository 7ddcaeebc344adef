using Velumbra.Engine.Core;

namespace Velumbra.Engine.Tasks;

/// <summary>
/// A routine that runs in steps on the main thread. Its first step runs inside <see cref="Component.StartTask"/>;
/// it belongs to the component that started it and stops with that component's object or with StopAllTasks.
/// </summary>
public sealed class StepwiseTask
{
    private readonly IEnumerator<Wait?> _steps;
    private Wait _wait = Wait.NextFrame;
    private long _readyAt;
    private long _yieldFrame;
    private bool _stepping;
    private Action? _ended;

    internal StepwiseTask(Component owner, IEnumerator<Wait?> steps, string name)
    {
        Owner = owner;
        _steps = steps;
        Name = name;
    }

    public Component Owner { get; }

    public string Name { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        // A routine that stops itself is disposed once its step returns.
        if (!_stepping)
            _steps.Dispose();
        Ended();
    }

    /// <summary>Calls <paramref name="ended"/> once the task has ended (at once when it has); main thread.</summary>
    internal void OnEnd(Action ended)
    {
        if (IsRunning)
            _ended += ended;
        else
            ended();
    }

    /// <summary>True while it waits on a condition that only testing it each frame can see hold.</summary>
    internal bool IsPolled => IsRunning && !_wait.IsTimed && !_wait.IsSignalled;

    /// <summary>When a running task waiting a number of seconds resumes; null for any other wait.</summary>
    internal long? TimedReadyAt => IsRunning && _wait.IsTimed ? _readyAt : null;

    internal bool IsReady(long frame, long nowTicks) => frame > _yieldFrame && _wait.IsOver(nowTicks, _readyAt);

    /// <summary>Runs one step; returns false once the routine has ended. Exceptions stop the task and propagate.</summary>
    internal bool Step(long frame, long nowTicks)
    {
        bool more;
        _stepping = true;
        try
        {
            more = _steps.MoveNext();
        }
        catch
        {
            IsRunning = false;
            Ended();
            throw;
        }
        finally
        {
            _stepping = false;
        }

        if (!IsRunning)
        {
            _steps.Dispose();
            return false;
        }
        if (!more)
        {
            IsRunning = false;
            Ended();
            return false;
        }

        _wait = _steps.Current ?? Wait.NextFrame;
        _yieldFrame = frame;
        _readyAt = _wait.ReadyAt(nowTicks);
        _wait.Arm(Owner.Runtime);
        return true;
    }

    private void Ended()
    {
        var ended = _ended;
        _ended = null;
        ended?.Invoke();
    }
}
