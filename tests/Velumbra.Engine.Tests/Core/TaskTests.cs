using Velumbra.Engine.Tasks;
using Velumbra.Engine.Tests.Support;

namespace Velumbra.Engine.Tests.Core;

public class TaskTests
{
    private static (Probe Probe, List<string> Journal, Velumbra.Engine.Hosting.HeadlessHost Host) Setup(double frame = 0.1)
    {
        var host = EngineFixture.Host(frame);
        var journal = new List<string>();
        var probe = host.LiveScene().CreateObject("p").AddComponent<Probe>();
        probe.Journal = journal;
        host.Step();
        journal.Clear();
        return (probe, journal, host);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (probe, journal, _) = Setup();
        probe.StartTask(probe.Steps(Wait.NextFrame));
        Assert.Equal(["step 0"], journal.Where(j => j.StartsWith("step")));
    }

    public static TheoryData<string, Func<Wait>, int> Waits => new()
    {
        // Frames of 0.1 s: the task starts during frame 1 (t = 0.1).
        { "next frame", () => Wait.NextFrame, 2 },
        { "null is next frame", () => null!, 2 },
        { "1 s at 0.1 s frames resumes on exactly the tenth frame after", () => Wait.Seconds(1), 11 },
        { "0.5 s", () => Wait.Seconds(0.5), 6 },
        { "0 s still waits a frame", () => Wait.Seconds(0), 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_its_frame(string name, Func<Wait> wait, int expectedFrame)
    {
        var (probe, journal, host) = Setup();
        probe.StartTask(probe.Steps(wait()));
        for (var i = 0; i < 20; i++)
            host.Step();
        Assert.True(journal.Contains($"step 1 @ {expectedFrame}"), $"{name}: {string.Join(", ", journal.Where(j => j.StartsWith("step")))}");
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame_and_resumes_the_frame_it_holds()
    {
        var (probe, journal, host) = Setup();
        var tests = 0;
        var open = false;
        probe.StartTask(probe.Steps(Wait.Until(() => { tests++; return open; })));
        host.Step();
        host.Step();
        Assert.Equal(2, tests);
        open = true;
        host.Step();
        Assert.Equal(3, tests);
        Assert.Contains($"step 1 @ {host.Runtime.FrameCount}", journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_download_wait_resumes_on_the_first_frame_that_sees_it_finished_or_failed(bool fails)
    {
        var (probe, journal, host) = Setup();
        var download = new ManualDownload();
        probe.StartTask(probe.Steps(Wait.ForDownload(download)));
        host.Advance(1);
        Assert.DoesNotContain(journal, j => j.StartsWith("step 1"));

        if (fails)
            download.Error = "HTTP 500 Internal Server Error";
        else
            download.IsDone = true;
        host.Step();
        Assert.Contains($"step 1 @ {host.Runtime.FrameCount}", journal);
    }

    [Fact]
    public void Scene_load_and_task_waits_resume_once_the_load_or_the_other_task_has_ended()
    {
        var (probe, journal, host) = Setup();
        host.Runtime.Scenes.Register("Next", s => s.CreateObject("n"));
        var load = host.Runtime.Scenes.LoadInBackground("Next");
        var other = probe.StartTask(probe.Steps(Wait.Seconds(0.5)));
        var waiter = probe.Owner.Scene.CreateObject("w").AddComponent<Probe>();
        var order = new List<string>();
        waiter.StartTask(Watch(Wait.ForTask(other), "task ended"));
        host.Step();
        var keeper = host.Runtime.Scenes.CreateDormant("Keeper").CreateObject("k");
        keeper.KeepAcrossLoads();
        keeper.AddComponent<Probe>().StartTask(Watch(Wait.ForSceneLoad(load), "scene loaded"));

        host.Advance(1);
        Assert.Equal(["task ended"], order);
        load.AllowActivation = true;
        host.Advance(0.3);
        Assert.Equal(["task ended", "scene loaded"], order);
        Assert.Contains(journal, j => j.StartsWith("step 1"));

        IEnumerable<Wait?> Watch(Wait wait, string what)
        {
            yield return wait;
            order.Add(what);
        }
    }

    private sealed class ManualDownload : Velumbra.Engine.Services.IDownload
    {
        public bool IsDone { get; set; }
        public string? Error { get; set; }
        public float Progress => IsDone ? 1 : 0;
        public int StatusCode => 0;
        public byte[] Bytes => [];
        public string Text => "";
        public void Dispose() { }
    }

    [Fact]
    public void Stop_all_tasks_stops_only_that_components_tasks()
    {
        var (probe, journal, host) = Setup();
        var other = probe.Owner.Scene.CreateObject("q").AddComponent<Probe>();
        var mine = probe.StartTask(probe.Steps(Wait.Seconds(0.2)));
        var theirs = other.StartTask(other.Steps(Wait.Seconds(0.2)));

        probe.StopAllTasks();
        host.Advance(1);

        Assert.False(mine.IsRunning);
        Assert.False(theirs.IsRunning);
        Assert.DoesNotContain(journal, j => j.StartsWith("step 1"));
    }

    [Fact]
    public void A_task_that_stops_its_own_component_ends_cleanly()
    {
        var (probe, _, host) = Setup();
        var task = probe.StartTask(SelfStopping(probe));
        host.Step();
        Assert.False(task.IsRunning);
        host.Step();

        static IEnumerable<Wait?> SelfStopping(Probe p)
        {
            yield return null;
            p.StopAllTasks();
            yield return null;
            throw new InvalidOperationException("must not run after stopping");
        }
    }

    [Fact]
    public void Delayed_call_runs_the_named_operation_once_when_due()
    {
        var (probe, journal, host) = Setup();
        probe.Invoke(nameof(Probe.Ping), 0.3);
        host.Advance(0.2);
        Assert.DoesNotContain("ping", journal);
        host.Advance(0.1);
        Assert.Single(journal, "ping");
        host.Advance(1);
        Assert.Single(journal, "ping");
    }

    [Fact]
    public void Delayed_call_by_a_wrong_name_says_which_operation_is_missing()
    {
        var (probe, _, _) = Setup();
        var ex = Assert.Throws<ArgumentException>(() => probe.Invoke("Nope", 1));
        Assert.Contains("Nope", ex.Message);
    }

    [Fact]
    public void A_long_stall_is_clamped_so_fixed_ticks_do_not_pile_up()
    {
        var (probe, journal, host) = Setup();
        host.Step(30);
        Assert.Equal(12, journal.Count(j => j.StartsWith("fixed")));
        Assert.Equal(0.25, host.Runtime.DeltaTime, 6);
    }

    [Fact]
    public void A_frame_after_an_idle_wait_spans_the_whole_wait_but_runs_no_more_ticks_than_a_stall()
    {
        var (probe, journal, host) = Setup();
        probe.StartTask(probe.Steps(Wait.Seconds(20)));
        host.Runtime.FollowsIdleWait();
        host.Step(30);
        Assert.Equal(30.1, host.Runtime.Time, 6);
        Assert.Equal(30, host.Runtime.DeltaTime, 6);
        Assert.Equal(12, journal.Count(j => j.StartsWith("fixed")));
        Assert.Contains(journal, j => j.StartsWith("step 1"));
        // Only the frame right after the wait: the next stall is clamped again.
        host.Step(30);
        Assert.Equal(0.25, host.Runtime.DeltaTime, 6);
    }

    [Fact]
    public void Waits_on_what_signals_its_end_wake_the_host_and_are_not_polled()
    {
        var (probe, journal, host) = Setup();
        var runtime = host.Runtime;
        var wakes = 0;
        runtime.OnWake(() => Interlocked.Increment(ref wakes));
        var work = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = probe.StartTask(probe.Steps(Wait.For(work.Task)));
        probe.StartTask(probe.Steps(Wait.ForTask(first)));
        probe.StartTask(probe.Steps(Wait.Seconds(5)));
        Assert.False(runtime.HasPolledWaits);
        host.Step();
        Assert.Equal(0, wakes);

        work.SetResult();
        SpinWait.SpinUntil(() => Volatile.Read(ref wakes) == 1, TimeSpan.FromSeconds(10));
        Assert.Equal(1, Volatile.Read(ref wakes));
        host.Step();
        // The first task's end asks for the frame that resumes the one waiting for it.
        Assert.Equal(2, wakes);
        host.Step();
        Assert.Equal(2, journal.Count(j => j.StartsWith("step 1")));

        probe.StartTask(probe.Steps(Wait.Until(() => false)));
        Assert.True(runtime.HasPolledWaits);
    }

    [Fact]
    public void RunUntil_fails_naming_the_condition_and_the_time_spent()
    {
        var (_, _, host) = Setup();
        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 2, "the door opens"));
        Assert.Contains("the door opens", ex.Message);
        Assert.Contains("2 s", ex.Message);
    }

    [Fact]
    public void The_next_timed_wait_is_the_earliest_task_waiting_seconds_or_delayed_call()
    {
        var (probe, _, host) = Setup();
        var runtime = host.Runtime;
        Assert.Null(runtime.SecondsToNextTimedWait());

        probe.StartTask(probe.Steps(Wait.Seconds(1), Wait.Until(() => false)));
        probe.StartTask(probe.Steps(Wait.Until(() => false)));
        probe.Invoke(nameof(Probe.Ping), 0.3);
        // Frames of 0.1 s: the instant after each frame, and what is due soonest then.
        (int Frames, double? Expected)[] instants =
        [
            (0, 0.3),  // the delayed call comes before the task's second
            (3, 0.7),  // the call ran on the third frame; the task's second is left
            (6, 0.1),
            (1, null), // resumed when due; it now waits on a condition, which has no time
        ];
        foreach (var (frames, expected) in instants)
        {
            for (var i = 0; i < frames; i++)
                host.Step();
            var next = runtime.SecondsToNextTimedWait();
            Assert.True(expected is null ? next is null : next is { } n && Math.Abs(n - expected.Value) < 1e-6,
                $"at t={runtime.Time:0.0} expected {expected?.ToString() ?? "none"}, got {next?.ToString() ?? "none"}");
        }
    }
}
