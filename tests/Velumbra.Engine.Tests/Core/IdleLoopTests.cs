using System.Diagnostics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.Tests.UI;
using Velumbra.Engine.Time;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.Core;

/// <summary>
/// A frame loop on the real clock, paced by <see cref="IdlePacer"/> as the window's is, on a thread of its own: what
/// wakes it and what it does while nothing does.
/// </summary>
public sealed class IdleLoopTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly Runtime _runtime = new(new RealClock(), InertServices.Create());
    private readonly WatchedWait _wait = new();
    private readonly UiSystem _ui;
    private readonly IdlePacer _pacer;
    private readonly Text _label;
    private readonly Thread _loop;
    private readonly Lock _gate = new();
    private readonly List<Action> _onLoop = [];
    private volatile bool _stop;
    private int _pendingActions;
    private volatile string _shown = "";
    private Exception? _failure;

    public IdleLoopTests()
    {
        _ui = new UiSystem(_runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
        _ui.SetScreen(1280, 800);
        var root = _runtime.Scenes.CreateLive("Test").CreateObject("Canvas");
        _label = UiFixture.Box(root, "Estado", 10, 10, 400, 40).AddComponent<Text>();
        _label.Content = "esperando";
        _pacer = new IdlePacer(_runtime, _wait);
        _loop = new Thread(Run) { IsBackground = true, Name = "idle loop under test" };
        _loop.Start();
    }

    public void Dispose()
    {
        _stop = true;
        _wait.Wake();
        _loop.Join();
        _wait.Dispose();
        Assert.Null(_failure);
    }

    [Fact]
    public void A_loop_with_nothing_to_do_sleeps_without_walking_the_tree_until_a_worker_ends()
    {
        var work = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        OnLoop(() => _label.Owner.AddComponent<Follower>().Follow(Wait.For(work.Task), _label));
        SleepingAgain();

        var walks = _ui.DrawListBuilds;
        var sleeps = _pacer.Sleeps;
        // A poller at any pace would walk the tree within this time; a loop with no cap and nothing to wake it does not.
        Thread.Sleep(500);
        Assert.Equal(walks, _ui.DrawListBuilds);
        Assert.Equal(sleeps, _pacer.Sleeps);
        Assert.Equal("esperando", _shown);

        _ = Task.Run(work.SetResult);
        Until(() => _shown == "listo", "the worker's end woke the loop and the task resumed");
        SleepingAgain();
        // The frames that answered the wake, and the few unchanged ones before the loop slept again.
        Assert.InRange(_ui.DrawListBuilds - walks, 1, IdlePacer.QuietFrames + 3);
    }

    [Fact]
    public void A_condition_that_nothing_signals_is_still_tested_while_the_loop_idles()
    {
        var flag = false;
        OnLoop(() => _label.Owner.AddComponent<Follower>().Follow(Wait.Until(() => Volatile.Read(ref flag)), _label));
        Until(() => _wait.Asleep && Volatile.Read(ref _pendingActions) == 0, "the loop went to sleep");
        Assert.True(_runtime.HasPolledWaits);
        var walks = _ui.DrawListBuilds;
        Until(() => _ui.DrawListBuilds > walks + 2, "frames came to test the condition");
        Assert.Equal("esperando", _shown);

        Volatile.Write(ref flag, true);
        Until(() => _shown == "listo", "the condition was seen to hold");
    }

    [Fact]
    public void A_press_wakes_the_loop_and_is_handled_in_the_frame_it_wakes()
    {
        var pressed = 0;
        OnLoop(() => UiFixture.Box(_label.Owner.Parent!, "Boton", 10, 100, 100, 40).AddComponent<Button>().OnClick.Add(() => Interlocked.Increment(ref pressed)));
        SleepingAgain();

        var walks = _ui.DrawListBuilds;
        _ui.Input.Enqueue(new PointerPressed(60, 120));
        _ui.Input.Enqueue(new PointerReleased(60, 120));
        _wait.Wake();
        Until(() => Volatile.Read(ref pressed) == 1, "the press was handled");
        Assert.InRange(_ui.DrawListBuilds - walks, 1, int.MaxValue);
    }

    // Runs an action on the loop's thread at its next frame, waking it for that.
    private void OnLoop(Action action)
    {
        lock (_gate)
            _onLoop.Add(action);
        Interlocked.Increment(ref _pendingActions);
        _runtime.Wake();
    }

    private void SleepingAgain() => Until(() => _wait.Asleep && Volatile.Read(ref _pendingActions) == 0, "the loop went to sleep");

    private static void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, $"'{what}' did not happen within {Limit.TotalSeconds} s");
            Thread.Sleep(5);
        }
    }

    private void Run()
    {
        var shown = new List<DrawCommand>();
        try
        {
            while (!_stop)
            {
                Action[] pending;
                lock (_gate)
                {
                    pending = [.. _onLoop];
                    _onLoop.Clear();
                }

                foreach (var action in pending)
                    action();
                Interlocked.Add(ref _pendingActions, -pending.Length);
                _runtime.Frame();
                _shown = _label.Content;
                var changed = !shown.SequenceEqual(_ui.DrawList);
                shown.Clear();
                shown.AddRange(_ui.DrawList);
                _pacer.AfterFrame(changed || pending.Length > 0, busy: false);
            }
        }
        catch (Exception e)
        {
            _failure = e;
        }
    }

    /// <summary>An idle wait without a window (a wake or the time-out ends it) that tells whether the loop is blocked in it.</summary>
    private sealed class WatchedWait : IIdleWait, IDisposable
    {
        private readonly SemaphoreSlim _woken = new(0, 1);
        private volatile bool _asleep;

        public bool Asleep => _asleep;

        public void Wait(TimeSpan? timeout)
        {
            // A wake that came while the loop was awake ends this wait at once: that is no sleep.
            if (_woken.Wait(TimeSpan.Zero))
                return;
            _asleep = true;
            _woken.Wait(timeout ?? Timeout.InfiniteTimeSpan);
            _asleep = false;
        }

        public void Wake()
        {
            try
            {
                _woken.Release();
            }
            catch (SemaphoreFullException)
            {
            }
        }

        public void Dispose() => _woken.Dispose();
    }

    private sealed class Follower : Component
    {
        public void Follow(Wait wait, Text label) => StartTask(Steps(wait, label));

        private static IEnumerable<Wait?> Steps(Wait wait, Text label)
        {
            yield return wait;
            label.Content = "listo";
        }
    }
}
