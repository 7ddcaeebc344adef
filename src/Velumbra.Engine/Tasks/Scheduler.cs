using System.Reflection;
using Velumbra.Engine.Core;
using Velumbra.Engine.Time;

namespace Velumbra.Engine.Tasks;

/// <summary>Resumes stepwise tasks whose wait is over and runs delayed calls that are due, once per frame.</summary>
internal sealed class Scheduler(Runtime runtime)
{
    private readonly List<StepwiseTask> _tasks = [];
    private readonly List<DelayedCall> _delayed = [];

    public int RunningTasks => _tasks.Count(t => t.IsRunning);

    public bool HasPolledWaits => _tasks.Exists(static t => t.IsPolled);

    /// <summary>The earliest time a task waiting some seconds or a delayed call is due; null when none is.</summary>
    public long? NextTimedTicks()
    {
        long? next = null;
        foreach (var t in _tasks)
            if (t.TimedReadyAt is { } at && (next is null || at < next))
                next = at;
        foreach (var d in _delayed)
            if (next is null || d.ReadyAt < next)
                next = d.ReadyAt;
        return next;
    }

    public StepwiseTask Start(Component owner, IEnumerator<Wait?> steps, string name)
    {
        if (owner.Owner.IsDestroyed)
            throw new InvalidOperationException($"Cannot start '{name}' on {owner}: its object is being destroyed.");
        var task = new StepwiseTask(owner, steps, name);
        (owner.Tasks ??= []).Add(task);
        _tasks.Add(task);
        RunStep(task);
        return task;
    }

    public void StopAll(Component owner)
    {
        if (owner.Tasks is null)
            return;
        foreach (var t in owner.Tasks.ToArray())
            t.Stop();
        owner.Tasks.Clear();
    }

    public void Delay(Component owner, MethodInfo method, double seconds) =>
        _delayed.Add(new DelayedCall(owner, method, runtime.NowTicks + Ticks.FromSeconds(seconds), runtime.FrameCount));

    public void CancelDelayed(Component owner) => _delayed.RemoveAll(d => d.Owner == owner);

    /// <summary>Stops everything the component owns: its object is gone.</summary>
    public void Forget(Component owner)
    {
        StopAll(owner);
        CancelDelayed(owner);
    }

    public void ResumeDue()
    {
        var frame = runtime.FrameCount;
        var now = runtime.NowTicks;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsRunning && t.IsReady(frame, now))
                RunStep(t);
        }

        _tasks.RemoveAll(static t => !t.IsRunning);

        if (_delayed.Count == 0)
            return;
        var due = _delayed.Where(d => d.ReadyAt <= now && d.Frame < frame).ToArray();
        foreach (var d in due)
        {
            _delayed.Remove(d);
            if (!d.Owner.IsGone)
                runtime.Guard(d.Owner, d.Method.Name, () => d.Method.Invoke(d.Owner, null));
        }
    }

    private void RunStep(StepwiseTask task)
    {
        try
        {
            task.Step(runtime.FrameCount, runtime.NowTicks);
        }
        catch (Exception ex)
        {
            runtime.ReportError(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, $"{task.Owner} task {task.Name}");
        }

        if (!task.IsRunning)
            task.Owner.Tasks?.Remove(task);
    }

    private sealed record DelayedCall(Component Owner, MethodInfo Method, long ReadyAt, long Frame);
}
