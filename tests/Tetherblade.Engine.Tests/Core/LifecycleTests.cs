/*
 * Pins down the order in which a Scene calls component handlers. The first theory plays small
 * scripted scenarios and compares the whole journal with an expected string. The second makes a
 * change from inside a chosen pass, for each pairing of pass and change, and lets LifecycleRules
 * judge the journal. Both rely on Journal hooks, which fire once when their entry is recorded, and
 * on Probe components that write the entries.
 */
namespace Tetherblade.Engine.Tests.Core;

public class LifecycleTests
{
    // one fixed step per frame, so FixedUpdate shows up once a frame
    private const float Frame = Clock.DefaultFixedDeltaTime;

    private static Scene NewScene() => new(new SceneOptions { Log = new LogBook { Sink = null, Record = true } });

    private static Probe Add(Scene s, string name, SceneObject? parent = null) => s.CreateObject(name, parent).AddComponent<Probe>();

    /// <summary>
    /// A row holds a name, a setup, a number of frames and the expected journal. Setup runs before
    /// the first frame, so entries ahead of "#1" come from the setup calls themselves. Frame 1
    /// shows no Fix because fixed steps come before starts, and a probe takes part in them once
    /// started.
    /// </summary>
    public static TheoryData<string, Action<Scene, Journal>, int, string> Scenarios => new()
    {
        {
            "create active object with two components",
            (s, j) => { var a = s.CreateObject("A"); a.AddComponent<Probe>(); a.AddComponent<Probe>(); },
            2,
            "A.Awake A.En A2.Awake A2.En #1 A.Start A2.Start A.Up A2.Up A.Late A2.Late #2 A.Fix A2.Fix A.Up A2.Up A.Late A2.Late"
        },
        {
            "a reused object renewed during a frame starts again with the next one, after everything made before it",
            (s, j) =>
            {
                var a = Add(s, "A");
                var b = Add(s, "B");
                Add(s, "C");
                // The frame filter matters: A.Up is also recorded in frame 1, where the hook must
                // not fire. After the renewal B starts again in frame 3 and runs behind C.
                j.On("A.Up", () => { b.SceneObject.SetActive(false); b.SceneObject.SetActive(true); s.Renew(b.SceneObject); }, 2);
            },
            3,
            // as a copy made in A's update would: no update or late update that frame, no fixed step before it starts
            "A.Awake A.En B.Awake B.En C.Awake C.En #1 A.Start B.Start C.Start A.Up B.Up C.Up A.Late B.Late C.Late " +
            "#2 A.Fix B.Fix C.Fix A.Up B.Dis B.En C.Up A.Late C.Late #3 A.Fix C.Fix B.Start A.Up C.Up B.Up A.Late C.Late B.Late"
        },
        {
            "an object parked while others are destroyed around it comes back to its own place in every pass",
            (s, j) =>
            {
                var a = Add(s, "A").SceneObject;
                var b = Add(s, "B").SceneObject;
                Add(s, "C");
                var d = Add(s, "D").SceneObject;
                // A leaves at the end of frame 2 while B is parked, so the lists shrink in front
                // of B's place; B must still come back ahead of C. D, destroyed before frame 3,
                // plays that frame to its end.
                j.Before(2, () => { b.SetActive(false); s.Destroy(a); });
                j.Before(3, () => { s.Destroy(d); b.SetActive(true); });
            },
            3,
            "A.Awake A.En B.Awake B.En C.Awake C.En D.Awake D.En #1 A.Start B.Start C.Start D.Start A.Up B.Up C.Up D.Up A.Late B.Late C.Late D.Late " +
            "#2 B.Dis A.Fix C.Fix D.Fix A.Up C.Up D.Up A.Late C.Late D.Late A.Dis A.Destroy " +
            "#3 B.En B.Fix C.Fix D.Fix B.Up C.Up D.Up B.Late C.Late D.Late D.Dis D.Destroy"
        },
        {
            "a frame runs fixed steps, starts, updates, tasks, delayed calls and late updates in that order",
            (s, j) =>
            {
                var a = Add(s, "A");
                // Notes before it yields. StartTask runs the task up to its first yield at once,
                // so in frame 1 the tick comes before A.Up, while from frame 2 on it comes in the
                // task pass, after the updates.
                IEnumerator<Wait> Ticks() { while (true) { j.Note("A.Tick"); yield return Wait.NextFrame; } }
                j.On("A.Start", () => a.StartTask(Ticks()));
                // A delay of zero made during the updates falls due in the same frame, since
                // delayed calls run later in it.
                j.On("A.Up", () => a.Invoke(nameof(Probe.Act), 0f), 2);
            },
            2,
            "A.Awake A.En #1 A.Start A.Tick A.Up A.Late #2 A.Fix A.Up A.Tick A.Act A.Late"
        },
        {
            "create under inactive parent then activate parent: children are active when the parent wakes",
            (s, j) =>
            {
                var p = s.CreateObject("P");
                // Switched off before the probe is added, so nothing wakes during setup.
                p.SetActive(false);
                p.AddComponent<Probe>();
                var c = Add(s, "C", p).SceneObject;
                // C reads as active although its own Awake has not run: the active state changes
                // for the whole subtree before the first handler is called.
                j.On("P.Awake", () => j.Note(c.ActiveInHierarchy ? "C-active" : "C-inactive"));
                j.Before(2, () => p.SetActive(true));
            },
            2,
            "#1 #2 P.Awake C-active P.En C.Awake C.En P.Start C.Start P.Up C.Up P.Late C.Late"
        },
        {
            "deactivate parent: its handlers see the children already inactive",
            (s, j) =>
            {
                var p = Add(s, "P").SceneObject;
                var c = Add(s, "C", p).SceneObject;
                // The mirror of waking: C already reads as inactive in P.Dis, before its own C.Dis
                // is recorded.
                j.On("P.Dis", () => j.Note(c.ActiveInHierarchy ? "C-active" : "C-inactive"));
                j.Before(2, () => p.SetActive(false));
            },
            2,
            "P.Awake P.En C.Awake C.En #1 P.Start C.Start P.Up C.Up P.Late C.Late #2 P.Dis C-inactive C.Dis"
        },
        {
            "disable component before its first frame then enable",
            (s, j) =>
            {
                var p = Add(s, "A");
                // Awake and OnEnable have already run inside AddComponent, so this records a Dis.
                // Start stays owed until the component is enabled, and comes in frame 2 after the
                // fixed steps, which is why no A.Fix appears there.
                p.Enabled = false;
                j.Before(2, () => p.Enabled = true);
            },
            2,
            "A.Awake A.En A.Dis #1 #2 A.En A.Start A.Up A.Late"
        },
        {
            "deactivate object during its own Update",
            (s, j) =>
            {
                var a = Add(s, "A").SceneObject;
                Add(s, "B");
                // A loses its late update at once, while B, next in the list being walked, must
                // not be skipped.
                j.On("A.Up", () => a.SetActive(false), 2);
            },
            3,
            "A.Awake A.En B.Awake B.En #1 A.Start B.Start A.Up B.Up A.Late B.Late #2 A.Fix B.Fix A.Up A.Dis B.Up B.Late #3 B.Fix B.Up B.Late"
        },
        {
            "deactivate and reactivate in one Update: no second Awake or Start",
            (s, j) =>
            {
                var a = Add(s, "A").SceneObject;
                // Unlike the renewed object above, A keeps its started state, so it still gets
                // this frame's late update and a fixed step in the next.
                j.On("A.Up", () => { a.SetActive(false); a.SetActive(true); }, 1);
            },
            2,
            "A.Awake A.En #1 A.Start A.Up A.Dis A.En A.Late #2 A.Fix A.Up A.Late"
        },
        {
            "Awake deactivates its own object: the rest wake on activation",
            (s, j) =>
            {
                var a = s.CreateObject("A");
                // The hook must be in place before AddComponent, which calls Awake straight away.
                // With the object off, the first probe gets no OnEnable and the second does not
                // even wake; frame 2 makes up what is missing without a second A.Awake.
                j.On("A.Awake", () => a.SetActive(false));
                a.AddComponent<Probe>();
                a.AddComponent<Probe>();
                j.Before(2, () => a.SetActive(true));
            },
            2,
            "A.Awake #1 #2 A.En A2.Awake A2.En A.Start A2.Start A.Up A2.Up A.Late A2.Late"
        },
        {
            "destroy during Update: OnDisable then OnDestroy at end of frame, no more Update",
            (s, j) =>
            {
                var a = Add(s, "A").SceneObject;
                // Destroy only marks the object during the frame, so A.Late still runs before
                // A.Dis and A.Destroy.
                j.On("A.Up", () => s.Destroy(a), 1);
            },
            2,
            "A.Awake A.En #1 A.Start A.Up A.Late A.Dis A.Destroy #2"
        },
        {
            "object created during Update gets Start next frame, not Update this frame",
            (s, j) =>
            {
                Add(s, "A");
                // B wakes and is enabled inside the creating call, but its Start waits for frame
                // 2, after that frame's fixed steps, so B.Fix is missing there too.
                j.On("A.Up", () => Add(s, "B"), 1);
            },
            2,
            "A.Awake A.En #1 A.Start A.Up B.Awake B.En A.Late #2 A.Fix B.Start A.Up B.Up A.Late B.Late"
        },
        {
            "destroy parent destroys children",
            (s, j) =>
            {
                var p = Add(s, "P").SceneObject;
                var c = Add(s, "C", p).SceneObject;
                // The expected order is by handler, then by object: both OnDisable calls come
                // before the first OnDestroy, parent first in each round.
                j.On("P.Up", () => s.Destroy(p), 1);
                j.Before(2, () => j.Note(c.IsDestroyed && s.RootCount == 0 ? "C-gone" : "C-left"));
            },
            2,
            "P.Awake P.En C.Awake C.En #1 P.Start C.Start P.Up C.Up P.Late C.Late P.Dis C.Dis P.Destroy C.Destroy #2 C-gone"
        },
        {
            "destroy a child alone: the parent plays on",
            (s, j) =>
            {
                var p = Add(s, "P").SceneObject;
                var c = Add(s, "C", p).SceneObject;
                j.On("C.Up", () => s.Destroy(c), 1);
                // Looks from the parent's side: the destroyed child must also be gone from the
                // transform's child list.
                j.Before(2, () => j.Note(p.Transform.ChildCount == 0 ? "detached" : "still-child"));
            },
            2,
            "P.Awake P.En C.Awake C.En #1 P.Start C.Start P.Up C.Up P.Late C.Late C.Dis C.Destroy #2 detached P.Fix P.Up P.Late"
        },
        {
            "destroy one component during Update: its sibling plays on",
            (s, j) =>
            {
                var a = s.CreateObject("A");
                var first = a.AddComponent<Probe>();
                a.AddComponent<Probe>();
                // Takes one component and not its object, so A2 goes on with its fixed steps and
                // updates.
                j.On("A.Up", () => s.Destroy(first), 1);
            },
            2,
            "A.Awake A.En A2.Awake A2.En #1 A.Start A2.Start A.Up A2.Up A.Late A2.Late A.Dis A.Destroy #2 A2.Fix A2.Up A2.Late"
        },
        {
            "destroy what never woke: no OnDestroy, and no waking later",
            (s, j) =>
            {
                var x = s.CreateObject("X");
                x.SetActive(false);
                var px = x.AddComponent<Probe>();
                var y = s.CreateObject("Y");
                y.SetActive(false);
                y.AddComponent<Probe>();
                j.Before(1, () => { s.Destroy(px); s.Destroy(y); });
                // Activating y after its destruction must do nothing, and must not log an error,
                // as the test also requires an error count of zero.
                j.Before(2, () => { x.SetActive(true); y.SetActive(true); });
            },
            2,
            "#1 #2"
        },
        {
            "OnDestroy destroying a component elsewhere: it goes in the same frame",
            (s, j) =>
            {
                var p = Add(s, "P").SceneObject;
                var q = Add(s, "Q");
                j.On("P.Up", () => s.Destroy(p), 1);
                // This request arrives while the end-of-frame destruction is already under way, so
                // that work must go on until no request is left; otherwise Q would last into frame
                // 2.
                j.On("P.Destroy", () => s.Destroy(q));
            },
            2,
            "P.Awake P.En Q.Awake Q.En #1 P.Start Q.Start P.Up Q.Up P.Late Q.Late P.Dis P.Destroy Q.Dis Q.Destroy #2"
        },
        {
            "reparent under an inactive parent during Update, then activate the parent",
            (s, j) =>
            {
                var a = Add(s, "A").SceneObject;
                var p = s.CreateObject("P");
                p.SetActive(false);
                // Moving under an inactive parent disables A within the call, so its late update
                // is lost. On return in frame 3 it has long been started, so A.Fix follows A.En
                // with no second Start.
                j.On("A.Up", () => a.Transform.SetParent(p.Transform), 1);
                j.Before(3, () => p.SetActive(true));
            },
            3,
            "A.Awake A.En #1 A.Start A.Up A.Dis #2 #3 A.En A.Fix A.Up A.Late"
        },
        {
            "enable a sibling from OnEnable: each handler once",
            (s, j) =>
            {
                var a = s.CreateObject("A");
                a.SetActive(false);
                a.AddComponent<Probe>();
                var second = a.AddComponent<Probe>();
                second.Enabled = false;
                // The second probe is enabled while the activation is still on its way to it. Both
                // the flag and the activation could wake it, yet A2.Awake and A2.En must appear
                // once.
                j.On("A.En", () => second.Enabled = true);
                j.Before(1, () => a.SetActive(true));
            },
            1,
            "#1 A.Awake A.En A2.Awake A2.En A.Start A2.Start A.Up A2.Up A.Late A2.Late"
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Handlers_run_in_order(string scenario, Action<Scene, Journal> setup, int frames, string expected)
    {
        var scene = NewScene();
        // The constructor sets Journal.Current, so the journal has to exist before setup, whose
        // handlers are already recorded.
        var journal = new Journal();
        setup(scene, journal);
        string actual = journal.Run(scene, frames, Frame);
        Assert.True(expected == actual, $"{scenario}\nexpected: {expected}\nactual:   {actual}");
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    /// <summary>
    /// Six passes times four changes make 24 cases.
    /// </summary>
    public static TheoryData<string, string> PassesAndChanges()
    {
        var data = new TheoryData<string, string>();
        foreach (var pass in new[] { "fixed", "start", "update", "task", "delayed", "late" })
            foreach (var change in new[] { "create", "destroy", "deactivate", "activate" })
                data.Add(pass, change);
        return data;
    }

    /// <summary>
    /// An actor changes the scene from inside one pass of frame 3, around bystanders on both sides of it in
    /// every list; the journal is then checked against the lifecycle rules.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassesAndChanges))]
    public void Changes_during_any_pass_skip_and_double_nothing(string pass, string change)
    {
        // By frame 3 the bystanders have started and frame 2 has had time to park objects; three
        // more frames then show the after-effects.
        const int ChangeFrame = 3;
        var scene = NewScene();
        var journal = new Journal { TickTasks = true };
        // With four on a side, the targets B1 and C2 have neighbours both before and behind them,
        // so a skipped or doubled entry shows up next to the removed one.
        var before = new SceneObject[4];
        var after = new SceneObject[4];
        for (int i = 0; i < 4; i++) before[i] = Add(scene, "B" + i).SceneObject;
        var sleeper = scene.CreateObject("W");
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();

        // Reads after[2], which is filled further down; that works because hooks call it no
        // earlier than frame 3.
        void Change()
        {
            // One target made before the C group and one within it, so the change touches both
            // earlier and later list entries.
            var targets = new[] { before[1], after[2] };
            switch (change)
            {
                case "create": Add(scene, "N"); Add(scene, "N2", Add(scene, "N1").SceneObject); break;
                case "destroy": foreach (var t in targets) scene.Destroy(t); break;
                case "deactivate": foreach (var t in targets) t.SetActive(false); break;
                // The two targets were parked in frame 2 and only resume, while the sleeper wakes
                // for the first time and still needs its Start.
                case "activate": foreach (var t in targets) t.SetActive(true); sleeper.SetActive(true); break;
            }
        }

        Probe MakeActor() => Add(scene, "Act");
        switch (pass)
        {
            case "fixed": MakeActor(); journal.On("Act.Fix", Change, ChangeFrame); break;
            // Start runs once per component, so the actor has to be new in frame 3 for its Start
            // to fall there.
            case "start": journal.Before(ChangeFrame, () => MakeActor()); journal.On("Act.Start", Change, ChangeFrame); break;
            case "update": MakeActor(); journal.On("Act.Up", Change, ChangeFrame); break;
            case "task": MakeActor(); journal.On("Act.Tick", Change, ChangeFrame); break;
            case "late": MakeActor(); journal.On("Act.Late", Change, ChangeFrame); break;
            case "delayed":
            {
                var actor = MakeActor();
                // invoked at the first start (time 0): due at 0.03 s, which frame 3 (at 0.04 s) is the first to reach
                journal.On("Act.Start", () => actor.Invoke(nameof(Probe.Act), 0.03f), 1);
                journal.On("Act.Act", Change, ChangeFrame);
                break;
            }
        }
        // Created after the switch, so that actors made there directly stand between the two
        // groups.
        for (int i = 0; i < 4; i++) after[i] = Add(scene, "C" + i).SceneObject;
        // Gives the activate case something to bring back in frame 3.
        if (change == "activate") journal.Before(2, () => { before[1].SetActive(false); after[2].SetActive(false); });

        journal.Run(scene, 6, Frame);

        var entries = journal.Entries;
        // Without this entry the hook could not have fired, and the checks below would judge a run
        // in which nothing changed.
        Assert.True(entries.Contains("Act." + pass switch
        {
            "fixed" => "Fix",
            "start" => "Start",
            "update" => "Up",
            "task" => "Tick",
            "late" => "Late",
            _ => "Act",
        }), "the actor never reached its pass");
        var problems = LifecycleRules.Check(entries);
        Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + string.Join(" ", entries));

        switch (change)
        {
            case "create":
                // Made in frame 3, the new probes have until frame 6 to start.
                foreach (var n in new[] { "N", "N1", "N2" }) Assert.Contains(n + ".Start", entries);
                break;
            case "destroy":
                Assert.Contains("B1.Destroy", entries);
                Assert.Contains("C2.Destroy", entries);
                break;
            case "deactivate":
                // Exactly one: the change must not disable the object twice.
                Assert.Equal(1, entries.Count(e => e == "B1.Dis"));
                // Counts from frame 4, because in frame 3 B1 may have been updated before the
                // change came.
                Assert.DoesNotContain("B1.Up", entries.SkipWhile(e => e != "#4"));
                break;
            case "activate":
                Assert.Contains("W.Awake", entries);
                Assert.Contains("W.Start", entries);
                // C2 was also updated in frame 1, so only entries from frame 4 on prove that it
                // came back; W had never woken, so its entries count wherever they stand.
                Assert.Contains("C2.Up", entries.SkipWhile(e => e != "#4"));
                break;
        }
        Assert.Equal(0, scene.Log.ErrorCount);
    }
}
