/*
 * Checks the two ways a component puts work off: frame tasks, which are iterators that yield a
 * Wait, and delayed calls, which run a method by name after a time. Rig builds a scene with one
 * Runner, Frames steps it, and the Runner writes each call with its frame number to Calls, so a
 * test compares one list for both order and timing. Before the first Step the frame count is 0.
 * Within a frame, updates run first, and tasks and delayed calls that have come due follow.
 */
namespace Tetherblade.Engine.Tests.Core;

public class TaskAndDelayTests
{
    // frame N starts at game time (N − 1) × 0.1 s
    private const float Frame = 0.1f;

    /// <summary>
    /// Some methods exist to be looked up by name: Hidden is private to the base class, Take has a
    /// parameter and Value returns something, and the last two must be refused.
    /// </summary>
    public class Runner : Component
    {
        public List<string> Calls = new();
        public string Prefix = "";
        public bool Flag;
        public Action? OnUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();

        public void Ping() => Calls.Add(Prefix + "Ping@" + Time.FrameCount);
        /// <summary>
        /// The next call counts from the clock of the frame this one runs in, not from when this
        /// one was due.
        /// </summary>
        public void Again() { Calls.Add(Prefix + "Again@" + Time.FrameCount); Invoke(nameof(Again), 0.2f); }
        public void Spin() { Calls.Add("Spin@" + Time.FrameCount); Invoke(nameof(Spin), 0f); }
        public int Value() => 1;
        public void Take(int x) => Calls.Add("Take" + x);
        private void Hidden() => Calls.Add("Hidden@" + Time.FrameCount);
        public void Boom() => throw new InvalidOperationException("boom");

        /// <summary>Records the frame of every step until the waits run out.</summary>
        public IEnumerator<Wait> Steps(params Wait[] waits)
        {
            // An iterator's body does not run until it is first advanced, so nothing is recorded
            // before StartTask. With no waits it goes straight to the end entry.
            foreach (var w in waits)
            {
                Calls.Add("step@" + Time.FrameCount);
                yield return w;
            }
            Calls.Add("end@" + Time.FrameCount);
        }
    }

    private sealed class DerivedRunner : Runner { }

    /// <summary>
    /// The log has no sink but records its lines, so tests can count errors and search their text.
    /// </summary>
    private static (Scene scene, Runner runner) Rig()
    {
        var scene = new Scene(new SceneOptions { Log = new LogBook { Sink = null, Record = true } });
        var runner = scene.CreateObject("R").AddComponent<Runner>();
        return (scene, runner);
    }

    private static void Frames(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Step(Frame);
    }

    /// <summary>
    /// The number is the frame in which the task ends, having started in frame 1 at time 0. A wait
    /// of 0.25 s is first reached at 0.3 s, in frame 4. The exact 0.3 needs some slack: as doubles,
    /// three steps of 0.1f make about 0.3000000045, just short of 0.3f at 0.3000000119. Each wait
    /// is built from the runner because the flag condition has to read it.
    /// </summary>
    public static TheoryData<string, Func<Runner, Wait>, int> Waits => new()
    {
        { "next frame", _ => Wait.NextFrame, 2 },
        { "zero seconds", _ => Wait.Seconds(0f), 2 },
        { "a quarter second", _ => Wait.Seconds(0.25f), 4 },
        { "three tenths exactly", _ => Wait.Seconds(0.3f), 4 },
        { "negative seconds", _ => Wait.Seconds(-1f), 2 },
        { "NaN seconds: not forever", _ => Wait.Seconds(float.NaN), 2 },
        { "until a flag set in frame 3's update", r => Wait.Until(() => r.Flag), 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_task_started_in_frame_one_resumes_on_the_frame_its_wait_allows(string what, Func<Runner, Wait> wait, int frame)
    {
        var (scene, runner) = Rig();
        runner.OnUpdate = () =>
        {
            // The first step runs at once, inside Update; the task pass later in this same frame
            // must not resume it, or a next-frame wait would end in frame 1.
            if (Time.FrameCount == 1) runner.StartTask(runner.Steps(wait(runner)));
            if (Time.FrameCount == 3) runner.Flag = true;
        };
        Frames(scene, 6);
        Assert.True(new[] { "step@1", $"end@{frame}" }.SequenceEqual(runner.Calls), $"{what}: {string.Join(" ", runner.Calls)}");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_a_task_that_ends_there_never_runs_again()
    {
        var (scene, runner) = Rig();
        var waiting = runner.StartTask(runner.Steps(Wait.NextFrame));
        Assert.Equal(new[] { "step@0" }, runner.Calls);
        Assert.True(waiting.IsRunning);
        // With no waits the body finishes inside StartTask, so the handle comes back already
        // stopped.
        var done = runner.StartTask(runner.Steps());
        Assert.False(done.IsRunning);
        Assert.Equal(new[] { "step@0", "end@0" }, runner.Calls);
        Frames(scene, 2);
        Assert.Equal(new[] { "step@0", "end@0", "end@1" }, runner.Calls);
        Assert.Equal(0, scene.RunningTaskCount);
    }

    [Fact]
    public void Handles_stop_one_task_and_StopAllTasks_stops_only_the_owners()
    {
        var (scene, runner) = Rig();
        var other = scene.CreateObject("O").AddComponent<Runner>();
        // Five waits outlast the four frames stepped below, so a task that has ended was stopped
        // and did not just run out.
        var forever = new[] { Wait.NextFrame, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame };
        var a = runner.StartTask(runner.Steps(forever));
        var b = runner.StartTask(runner.Steps(forever));
        var c = other.StartTask(other.Steps(forever));
        Frames(scene, 1);
        a.Stop();
        Assert.False(a.IsRunning);
        // A stopped task leaves the count at once, without waiting for the next frame.
        Assert.Equal(2, scene.RunningTaskCount);
        Frames(scene, 1);
        runner.StopAllTasks();
        Frames(scene, 2);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
        // a: frames 0 and 1; b: 0, 1, 2; other's: every frame
        Assert.Equal(new[] { "step@0", "step@0", "step@1", "step@1", "step@2" }, runner.Calls);
        Assert.Equal(new[] { "step@0", "step@1", "step@2", "step@3", "step@4" }, other.Calls);
    }

    [Fact]
    public void A_task_started_again_on_its_old_handle_steps_once_a_frame_after_the_tasks_started_before_it()
    {
        var (scene, runner) = Rig();
        var other = scene.CreateObject("O").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator<Wait> Tick(string name)
        {
            while (true)
            {
                log.Add(name + "@" + Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
        var first = runner.StartTask(Tick("a"));
        var second = runner.StartTask(Tick("b"));
        FrameTask? again = null;
        // stopped and started again in one frame, before the pass that drops the stopped one's place
        runner.OnUpdate = () =>
        {
            if (Time.FrameCount != 2) return;
            first.Stop();
            // Passing the stopped handle reuses that object for the new task. Its first step runs
            // here, in Update, so a2@2 comes before b@2; from frame 3 it takes its turn after b.
            // If its old place in the list still counted, it would step twice in a frame.
            again = runner.StartTask(Tick("a2"), first);
        };
        Frames(scene, 3);
        Assert.Same(first, again);
        Assert.True(first.IsRunning);
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1", "a2@2", "b@2", "b@3", "a2@3" }, log);
        Assert.Equal(2, scene.RunningTaskCount);

        // a task still running, or another component's, is never taken over
        Assert.NotSame(second, runner.StartTask(Tick("c"), second));
        Assert.True(second.IsRunning);
        // This handle has ended but belongs to the other component, so the runner must get a new
        // one.
        var ended = other.StartTask(other.Steps());
        Assert.NotSame(ended, runner.StartTask(Tick("d"), ended));
    }

    [Fact]
    public void A_task_can_stop_itself_through_its_handle()
    {
        var (scene, runner) = Rig();
        FrameTask? self = null;
        IEnumerator<Wait> Quitter()
        {
            runner.Calls.Add("in@" + Time.FrameCount);
            yield return Wait.NextFrame;
            // The handle is assigned only after StartTask has run the first step, so the stop has
            // to come after a yield. Stopping does not cut the body short: it carries on to its
            // next yield and is not resumed from there.
            self!.Stop();
            runner.Calls.Add("after-stop@" + Time.FrameCount);
            yield return Wait.NextFrame;
            runner.Calls.Add("never");
        }
        self = runner.StartTask(Quitter());
        Frames(scene, 3);
        Assert.Equal(new[] { "in@0", "after-stop@1" }, runner.Calls);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void Deactivation_stops_tasks_for_good_and_so_does_destroying_the_owner()
    {
        var (scene, runner) = Rig();
        var doomed = scene.CreateObject("D").AddComponent<Runner>();
        var ticks = new[] { Wait.NextFrame, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame };
        var t1 = runner.StartTask(runner.Steps(ticks));
        var t2 = doomed.StartTask(doomed.Steps(ticks));
        Frames(scene, 1);
        runner.SceneObject.SetActive(false);
        Assert.False(t1.IsRunning);
        // Activating the object again does not bring its task back, so runner.Calls ends at
        // step@1.
        runner.SceneObject.SetActive(true);
        Component.Destroy(doomed.SceneObject);
        Assert.True(t2.IsRunning);               // still in play until the frame ends
        // The destroyed owner still gets its task step in frame 2 and is gone when that frame
        // ends, hence step@2 as its last entry.
        Frames(scene, 3);
        Assert.False(t2.IsRunning);
        Assert.Equal(new[] { "step@0", "step@1" }, runner.Calls);
        Assert.Equal(new[] { "step@0", "step@1", "step@2" }, doomed.Calls);
        Assert.Equal(0, scene.RunningTaskCount);
    }

    [Fact]
    public void Tasks_cannot_start_on_inactive_objects_and_a_throwing_task_ends_alone()
    {
        var (scene, runner) = Rig();
        var sleeper = scene.CreateObject("S");
        sleeper.SetActive(false);
        var asleep = sleeper.AddComponent<Runner>();
        // The refusal logs an error and returns a handle that is not running, rather than null,
        // and the body is never entered.
        var never = asleep.StartTask(asleep.Steps(Wait.NextFrame));
        Assert.False(never.IsRunning);
        Assert.Empty(asleep.Calls);
        Assert.Equal(1, scene.Log.ErrorCount);

        IEnumerator<Wait> Thrower()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("task broke");
        }
        var bad = runner.StartTask(Thrower());
        // Started after the thrower, so in frame 1 its turn comes after the exception and shows
        // that the pass goes on.
        var good = runner.StartTask(runner.Steps(Wait.NextFrame, Wait.NextFrame));
        Frames(scene, 3);
        Assert.False(bad.IsRunning);
        Assert.Equal(new[] { "step@0", "step@1", "end@2" }, runner.Calls);
        Assert.Equal(2, scene.Log.ErrorCount);
        Assert.Contains(scene.Log.Lines, l => l.Contains("task broke"));
    }

    [Fact]
    public void A_paused_clock_holds_timed_waits_but_not_next_frame()
    {
        var (scene, runner) = Rig();
        var other = scene.CreateObject("O").AddComponent<Runner>();
        runner.StartTask(runner.Steps(Wait.Seconds(0.05f)));
        other.StartTask(other.Steps(Wait.NextFrame));
        Time.TimeScale = 0f;
        Frames(scene, 3);
        Assert.Equal(new[] { "step@0" }, runner.Calls);
        Assert.Equal(new[] { "step@0", "end@1" }, other.Calls);
        Time.TimeScale = 1f;
        // The time of a step shows on the clock only in the next frame. Frame 4 therefore still
        // starts at 0, and the 0.05 s wait is met in frame 5, at 0.1 s.
        Frames(scene, 2);
        Assert.Equal(new[] { "step@0", "end@5" }, runner.Calls);
    }

    [Theory]
    [InlineData(0f, 1)]       // due at once: the delayed pass of the same frame
    [InlineData(0.1f, 2)]
    [InlineData(0.25f, 4)]
    [InlineData(0.3f, 4)]
    [InlineData(-1f, 1)]
    [InlineData(float.NaN, 1)]    // not lost in the list for good
    public void Delayed_calls_come_due_on_the_first_frame_that_reaches_their_time(float delay, int frame)
    {
        var (scene, runner) = Rig();
        // Scheduled in Update at time 0, before that frame's delayed pass. A delay of 0 therefore
        // runs in frame 1, whereas a task's zero-second wait lasts until frame 2.
        runner.OnUpdate = () => { if (Time.FrameCount == 1) runner.Invoke(nameof(Runner.Ping), delay); };
        Frames(scene, 6);
        Assert.Equal(new[] { "Ping@" + frame }, runner.Calls);
        Assert.Equal(0, scene.PendingDelayedCalls);
    }

    /// <summary>
    /// The number is the frame after which the object is activated again; 0 means not at all, as
    /// frames count from 1. What counts is the object's state at the moment a call falls due:
    /// activated after frame 3 both calls run, after frame 4 the first is already lost. Disabling
    /// just the component drops nothing.
    /// </summary>
    [Theory]
    [InlineData("inactive when both fall due", "deactivate", 0, "")]
    [InlineData("inactive when the first falls due: dropped, not kept for later", "deactivate", 4, "Ping@6")]
    [InlineData("inactive when called, active again when due", "deactivate", 3, "Ping@4 Ping@6")]
    [InlineData("destroyed before they fall due", "destroy", 0, "")]
    [InlineData("component disabled, object active", "disable", 0, "Ping@4 Ping@6")]
    public void Delayed_calls_are_dropped_when_their_object_is_out_of_play_when_due(string what, string change, int reactivateAfter, string expected)
    {
        var (scene, runner) = Rig();
        runner.Invoke(nameof(Runner.Ping), 0.25f);   // due in frame 4
        runner.Invoke(nameof(Runner.Ping), 0.45f);   // due in frame 6
        var obj = runner.SceneObject;
        switch (change)
        {
            case "deactivate": obj.SetActive(false); break;
            case "destroy": Component.Destroy(obj); break;
            case "disable": runner.Enabled = false; break;
        }
        for (int f = 1; f <= 8; f++)
        {
            scene.Step(Frame);
            if (f == reactivateAfter) obj.SetActive(true);
        }
        Assert.True(expected == string.Join(" ", runner.Calls), $"{what}: {string.Join(" ", runner.Calls)}");
        // Dropped calls must leave the list too, not only go unrun.
        Assert.Equal(0, scene.PendingDelayedCalls);
    }

    [Fact]
    public void Delayed_calls_are_never_withdrawn_and_may_schedule_themselves_again()
    {
        var (scene, runner) = Rig();
        runner.Invoke(nameof(Runner.Ping), 0.1f);
        runner.Invoke(nameof(Runner.Ping), 0.1f);
        runner.Invoke(nameof(Runner.Again), 0f);
        Frames(scene, 5);
        // Scheduling Ping twice gives two calls, as the second does not replace the first. Again
        // runs at time 0 and renews itself by 0.2 s, so it falls in frames 1, 3 and 5.
        Assert.Equal(new[] { "Again@1", "Ping@2", "Ping@2", "Again@3", "Again@5" }, runner.Calls);
    }

    [Fact]
    public void Many_calls_each_run_once_on_the_first_frame_past_their_due_time_in_due_order()
    {
        var (scene, runner) = Rig();
        var rng = new RandomSource(4);
        var due = new List<double>();
        var ran = new List<(int id, double at)>();
        const float Step = 0.05f;
        // Schedules zero to five calls a frame for 200 frames, then steps on until the last has
        // run. The longest delay, 1.5 s, is 30 frames of 0.05 s, so the limit of 400 frames is met
        // only if a call is lost.
        for (int f = 0; f < 200 || ran.Count < due.Count; f++)
        {
            if (f < 200)
                for (int k = rng.Range(0, 6); k > 0; k--)
                {
                    // A new variable for each call, so each lambda keeps its own index into due.
                    int id = due.Count;
                    float delay = rng.Range(0f, 1.5f);
                    due.Add(scene.Clock.ElapsedPrecise + delay);
                    scene.Delayed.Schedule(runner, () => ran.Add((id, scene.Clock.ElapsedPrecise)), delay);
                }
            scene.Step(Step);
            Assert.True(f < 400, "calls never came due");
        }
        // The two counts together mean that no call is missing and none ran twice.
        Assert.Equal(due.Count, ran.Select(r => r.id).Distinct().Count());
        Assert.Equal(due.Count, ran.Count);
        for (int i = 0; i < ran.Count; i++)
        {
            var (id, at) = ran[i];
            // A call may run up to 1e-5 s early, to allow for rounding, and must run less than one
            // step late.
            Assert.True(at >= due[id] - 1e-5 && at < due[id] + Step, $"call {id} due at {due[id]} ran at {at}");
            // Two neighbours may be out of due order only if they ran in different frames; within
            // one frame the due times must not fall.
            if (i > 0) Assert.True(due[ran[i - 1].id] <= due[id] || ran[i - 1].at < at, $"call {id} ran before an earlier one");
        }
    }

    [Fact]
    public void A_call_renewing_itself_without_delay_runs_once_a_frame()
    {
        var (scene, runner) = Rig();
        // The renewed call is due again while the delayed pass is still running. It has to wait
        // for the next frame, or the pass would not end.
        runner.Invoke(nameof(Runner.Spin), 0f);
        Frames(scene, 3);
        Assert.Equal(new[] { "Spin@1", "Spin@2", "Spin@3" }, runner.Calls);
        Assert.Equal(1, scene.PendingDelayedCalls);
    }

    [Fact]
    public void Calls_falling_due_in_one_long_frame_run_in_the_order_they_fall_due()
    {
        var (scene, runner) = Rig();
        var other = scene.CreateObject("O").AddComponent<Runner>();
        runner.Prefix = "R.";
        other.Prefix = "O.";
        // Both runners write to one list, so the order between the two components can be seen.
        other.Calls = runner.Calls;
        runner.OnUpdate = () =>
        {
            if (Time.FrameCount != 1) return;
            // Scheduled out of due order on purpose of the check: 0.3, 0.15, 0.15 and 0.2. The two
            // calls at 0.15 tie, and the one scheduled first, O's, runs first.
            runner.Invoke(nameof(Runner.Again), 0.3f);
            other.Invoke(nameof(Runner.Ping), 0.15f);
            runner.Invoke(nameof(Runner.Ping), 0.15f);
            other.Invoke(nameof(Runner.Again), 0.2f);
        };
        scene.Step(Frame);
        scene.Step(1f / 3f);        // a long frame: frame 3 starts past all four due times
        Assert.Empty(runner.Calls);
        scene.Step(Frame);
        // Frame 3 starts at about 0.433 s. The two Again calls renew from there, to about 0.633 s,
        // and stay pending.
        Assert.Equal(new[] { "O.Ping@3", "R.Ping@3", "O.Again@3", "R.Again@3" }, runner.Calls);  // the renewed ones wait
        Assert.Equal(2, scene.PendingDelayedCalls);
    }

    [Fact]
    public void A_prepared_call_is_scheduled_without_allocating_and_a_bad_name_is_refused_quietly()
    {
        var log = new LogBook { Sink = null, Record = true };
        var scene = new Scene(new SceneOptions { Log = log });
        var runner = scene.CreateObject("R").AddComponent<DerivedRunner>();
        // Looks the method up ahead of time, so that Invoke below has nothing left to allocate. An
        // unknown name gives false here and logs nothing, unlike Invoke.
        Assert.True(runner.PrepareInvoke("Hidden"));
        Assert.False(runner.PrepareInvoke("Missing"));
        Assert.Equal(0, log.ErrorCount);

        // The counter covers this thread only, and nothing but the Invoke may stand between the
        // two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        runner.Invoke("Hidden", 0f);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        scene.Step(Frame);
        Assert.Equal(new[] { "Hidden@1" }, runner.Calls);
    }

    [Fact]
    public void Base_class_private_methods_resolve_and_bad_names_log_an_error()
    {
        var log = new LogBook { Sink = null, Record = true };
        var scene = new Scene(new SceneOptions { Log = log });
        var runner = scene.CreateObject("R").AddComponent<DerivedRunner>();
        // Reflection on a derived type does not return private methods of its base class, so the
        // lookup has to go up through the base types.
        runner.Invoke("Hidden", 0f);
        foreach (var bad in new[] { "Missing", nameof(Runner.Take), nameof(Runner.Value) })
            runner.Invoke(bad, 0f);
        // Due before Ping in the same pass, so Ping@1 shows that an exception in one call does not
        // hold back the next.
        runner.Invoke(nameof(Runner.Boom), 0f);
        runner.Invoke(nameof(Runner.Ping), 0f);
        scene.Step(Frame);
        Assert.Equal(new[] { "Hidden@1", "Ping@1" }, runner.Calls);
        Assert.Equal(4, log.ErrorCount);                          // three bad names and the throw
        Assert.Contains(log.Lines, l => l.Contains("DerivedRunner.Missing"));
        Assert.Contains(log.Lines, l => l.Contains("boom"));
    }
}
