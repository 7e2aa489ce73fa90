/*
 * Tests the Animator on a small controller built in code, with time advanced by hand through
 * Scene.Step. Figure makes the controller, Rig puts it on an object in a new scene with a
 * recording log, and the tests then set parameters, step, and read the state back. A parameter
 * change takes effect in the next step, whereas Play switches at once. Since Figure and Rig build
 * everything anew on each call, a test may alter its controller without touching another.
 */
namespace Tetherblade.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Durations in Figure are multiples of this step: attack's 0.5 s is five frames and win's 1 s
    /// is ten. Changing it would shift the frame counts in the scripts and in the NormalizedTime
    /// checks.
    /// </summary>
    private const float Frame = 0.1f;

    // idle and walk loop; attack (0.5 s) and win (1 s) play once; attack returns to idle at its end
    private static AnimatorController Figure() => new()
    {
        parameters =
        {
            new AnimatorParameter { name = "IsMoving" },
            new AnimatorParameter { name = "Attack", type = AnimatorParameterType.Trigger },
            new AnimatorParameter { name = "Win", type = AnimatorParameterType.Trigger },
        },
        states =
        {
            new AnimatorState { name = "idle", duration = 1f, loop = true },
            new AnimatorState { name = "walk", duration = 0.5f, loop = true },
            new AnimatorState { name = "attack", duration = 0.5f },
            new AnimatorState { name = "win", duration = 1f },
        },
        defaultState = "idle",
        transitions =
        {
            new AnimatorTransition { from = "Any", to = "win", conditions = { new AnimatorCondition { parameter = "Win" } } },
            new AnimatorTransition { from = "idle", to = "walk", conditions = { new AnimatorCondition { parameter = "IsMoving", value = true } } },
            new AnimatorTransition { from = "walk", to = "idle", conditions = { new AnimatorCondition { parameter = "IsMoving", value = false } } },
            new AnimatorTransition { from = "idle", to = "attack", conditions = { new AnimatorCondition { parameter = "Attack" } } },
            new AnimatorTransition { from = "walk", to = "attack", conditions = { new AnimatorCondition { parameter = "Attack" } } },
            new AnimatorTransition { from = "attack", to = "idle", hasExitTime = true },
        },
    };

    /// <summary>
    /// Passing null leaves the animator without a controller. The object's name, Hero, matters too,
    /// because one test looks for it in the logged error. The log records its lines so that tests
    /// can count errors and search their text.
    /// </summary>
    private static (Scene scene, Animator animator, LogBook log) Rig(AnimatorController? controller)
    {
        var log = new LogBook { Sink = null, Record = true };
        var scene = new Scene(new SceneOptions { Log = log });
        var animator = scene.CreateObject("Hero").AddComponent<Animator>();
        animator.controller = controller;
        return (scene, animator, log);
    }

    /// <summary>
    /// Runs a script of space-separated steps: <c>Name=1</c>/<c>Name=0</c> set a bool, <c>Name!</c> sets a trigger,
    /// <c>Name~</c> resets it, <c>&gt;state</c> plays a state, <c>*2</c> sets the speed, <c>+N</c> steps N frames
    /// of 0.1 s, <c>@state</c> checks the current state.
    /// </summary>
    [Theory]
    [InlineData("@idle IsMoving=1 +1 @walk +3 @walk IsMoving=0 +1 @idle")]
    [InlineData("Attack! +1 @attack +4 @attack +1 @idle +3 @idle")]                 // consumed: it fires once
    [InlineData("Attack! +1 @attack Attack! +4 @attack +1 @idle +1 @attack")]        // set where nothing uses it, it waits
    [InlineData("Attack! Attack~ +2 @idle")]
    [InlineData("IsMoving=1 +1 @walk Attack! +1 @attack +5 @idle +1 @walk")]         // exit lands in idle, the bool moves on
    [InlineData("IsMoving=1 Win! +1 @win Attack! IsMoving=0 +20 @win")]              // any-state first; win has no way out
    [InlineData(">attack +3 >attack +4 @attack +1 @idle")]                           // Play restarts the state
    [InlineData(">win +2 IsMoving=1 >walk +1 @walk IsMoving=0 +1 @idle")]
    [InlineData("*2 Attack! +1 @attack +2 @attack +1 @idle")]                        // twice as fast: ends after 3 frames
    [InlineData("*0 Attack! +1 @attack +30 @attack")]                                // frozen: transitions still taken, time stands
    public void Transitions_follow_the_parameters_and_exit_times(string script)
    {
        // Each script gets its own scene and starts in idle with its parameters at their defaults.
        var (scene, animator, log) = Rig(Figure());
        int frame = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Built before the step runs, so a failed check tells which token of which script
            // failed and after how many frames.
            string at = $"'{step}' after frame {frame} of \"{script}\"";
            // The first character is tested before the last one, and whatever matches neither is
            // read as Name=value. A new kind of step therefore needs a mark that no parameter name
            // starts or ends with.
            if (step[0] == '+')
            {
                int n = int.Parse(step[1..]);
                // Entering a state by transition uses up the frame: after Attack! the first frame
                // enters attack at zero, four more reach 0.4 s, and the fifth reaches 0.5 s and
                // exits to idle. After >attack the state is already set, so the next frame counts
                // at once. With *2 a frame adds 0.2 s, so attack stands at 0.4 s after two frames
                // and ends on the third.
                for (int i = 0; i < n; i++) scene.Step(Frame);
                frame += n;
            }
            else if (step[0] == '@') Assert.True(animator.IsInState(step[1..]), $"{at}: in {animator.CurrentStateName}");
            else if (step[0] == '>') animator.Play(step[1..]);
            else if (step[0] == '*') animator.speed = float.Parse(step[1..]);
            else if (step.EndsWith('!')) animator.SetTrigger(step[..^1]);
            else if (step.EndsWith('~')) animator.ResetTrigger(step[..^1]);
            else
            {
                // Any value other than 1 sets false, and a token without an equals sign fails here
                // with an index error instead of being skipped.
                var kv = step.Split('=');
                animator.SetBool(kv[0], kv[1] == "1");
            }
        }
        // The scripts use only names and kinds that Figure declares, so a logged error means a
        // mistyped script or an animator that rejects a valid call.
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void Hashed_ids_act_as_the_names_do()
    {
        // Values are written through a hash and read through the name, then the other way round
        // for the trigger, so both forms must reach the same parameter.
        var (scene, animator, _) = Rig(Figure());
        int moving = Animator.StringToHash("IsMoving");
        animator.SetBool(moving, true);
        Assert.True(animator.GetBool("IsMoving"));
        scene.Step(Frame);
        Assert.True(animator.IsInState(Animator.StringToHash("walk")));
        Assert.Equal(Animator.StringToHash("walk"), animator.CurrentStateHash);
        animator.SetTrigger(Animator.StringToHash("Attack"));
        // GetBool also reads triggers: a set one reads true until a transition uses it, which the
        // step below does.
        Assert.True(animator.GetBool("Attack"));
        scene.Step(Frame);
        Assert.Equal("attack", animator.CurrentStateName);
        Assert.False(animator.GetBool(Animator.StringToHash("Attack")));
    }

    [Fact]
    public void Looping_states_wrap_their_phase_and_single_plays_hold_at_the_end()
    {
        var (scene, animator, _) = Rig(Figure());
        scene.Step(Frame);
        // Keeps the walk to idle transition from firing, as that one waits for IsMoving to be
        // false. Without it the seven steps below would not stay in walk.
        animator.SetBool("IsMoving", true);
        animator.Play("walk");                       // 0.5 s loop
        // Seven frames are 0.7 s, or 0.7 / 0.5 = 1.4 plays. NormalizedTime keeps the whole count
        // while StatePhase keeps the part within the current play, 0.4.
        for (int i = 0; i < 7; i++) scene.Step(Frame);
        Assert.Equal(1.4f, animator.NormalizedTime, 3);
        Assert.Equal(0.4f, animator.StatePhase, 3);
        Assert.True(animator.CurrentStateLoops);

        // The second argument is a starting point in plays, not seconds. For this 1 s state the
        // two happen to be equal.
        animator.Play("win", 0.25f);                 // 1 s, once
        Assert.Equal(0.25f, animator.NormalizedTime, 5);
        // Ten frames add one full play: 0.25 + 1.0 = 1.25. NormalizedTime runs on past the end,
        // but StatePhase stops at 1 because win does not loop. No transition leads out of win, so
        // the state stays put.
        for (int i = 0; i < 10; i++) scene.Step(Frame);
        Assert.Equal(1.25f, animator.NormalizedTime, 3);
        Assert.Equal(1f, animator.StatePhase);
        Assert.Equal(1f, animator.CurrentStateDuration);
    }

    [Fact]
    public void An_exit_time_can_wait_for_several_plays_of_a_looping_state_and_for_a_condition()
    {
        // Exit time is counted in plays, so 3 means 3 × 0.2 s = 0.6 s here. The transition needs
        // both that time and the condition. Tired starts true, which leaves time as the only thing
        // holding it back at first.
        var c = new AnimatorController
        {
            parameters = { new AnimatorParameter { name = "Tired", defaultValue = true } },
            states = { new AnimatorState { name = "spin", duration = 0.2f, loop = true }, new AnimatorState { name = "rest" } },
            transitions = { new AnimatorTransition { from = "spin", to = "rest", hasExitTime = true, exitTime = 3f, conditions = { new AnimatorCondition { parameter = "Tired" } } } },
        };
        var (scene, animator, _) = Rig(c);
        Assert.Equal("spin", animator.CurrentStateName);  // first listed state when none is named
        for (int i = 0; i < 5; i++) scene.Step(Frame);
        Assert.Equal("spin", animator.CurrentStateName);  // 2.5 plays
        animator.SetBool("Tired", false);
        // Eight frames in all make 0.8 s, or four plays, so the exit time is met and only the
        // condition blocks.
        for (int i = 0; i < 3; i++) scene.Step(Frame);
        Assert.Equal("spin", animator.CurrentStateName);  // past 3 plays, but not tired
        animator.SetBool("Tired", true);
        // One step is enough, although the third play ended some frames ago. The exit time stays
        // met once passed and does not have to coincide with the condition.
        scene.Step(Frame);
        Assert.Equal("rest", animator.CurrentStateName);
    }

    [Fact]
    public void Unknown_names_and_wrong_kinds_log_one_error_each_and_change_nothing()
    {
        var (scene, animator, log) = Rig(Figure());
        // The same mistakes are repeated for three frames, as game code calling them each frame
        // would do. Six faulty calls a frame make eighteen in all, yet four errors may be logged.
        for (int frame = 0; frame < 3; frame++)
        {
            animator.SetBool("IsRunning", true);
            animator.SetTrigger("IsRunning");
            animator.Play("dance");
            animator.SetBool("Attack", true);        // a trigger set as a bool
            animator.SetTrigger("IsMoving");         // a bool fired as a trigger
            Assert.False(animator.GetBool("IsRunning"));
            scene.Step(Frame);
        }
        // Neither the failed Play nor the wrong-kind calls may have moved the animator or left a
        // value behind. Had Attack been set, idle would have gone to attack.
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("Attack"));
        Assert.False(animator.GetBool("IsMoving"));
        Assert.False(animator.HasParameter("IsRunning"));
        Assert.True(animator.HasParameter("IsMoving"));
        // IsRunning as a parameter (once, whichever call met it first), dance, Attack as a bool, IsMoving as a trigger
        Assert.Equal(4, log.ErrorCount);
        // The error has to name both the parameter and the object, otherwise it could not be
        // traced to one animator in a scene.
        Assert.Contains(log.Lines, l => l.Contains("'IsRunning'") && l.Contains("Hero"));
        Assert.Contains(log.Lines, l => l.Contains("'dance'"));
    }

    [Fact]
    public void Without_a_controller_calls_log_once_and_the_frame_goes_on()
    {
        // A missing controller is a tolerated state: calls do nothing, the step does not throw,
        // and the current state name is empty, not null.
        var (scene, animator, log) = Rig(null);
        animator.SetBool("IsMoving", true);
        animator.SetTrigger("Attack");
        animator.Play("idle");
        scene.Step(Frame);
        Assert.Equal("", animator.CurrentStateName);
        Assert.False(animator.IsInState("idle"));
        // Three failed calls and a step share one error. The same total is checked again at the
        // end, so binding the late controller must not log another.
        Assert.Equal(1, log.ErrorCount);

        animator.controller = Figure();              // set later: binds on first use
        animator.SetBool("IsMoving", true);
        scene.Step(Frame);
        Assert.Equal("walk", animator.CurrentStateName);
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void Deactivation_returns_to_the_defaults_unless_told_to_keep_the_state()
    {
        foreach (bool keep in new[] { false, true })
        {
            var (scene, animator, _) = Rig(Figure());
            animator.keepStateOnDisable = keep;
            animator.SetBool("IsMoving", true);
            scene.Step(Frame);
            animator.SetTrigger("Attack");
            // Two steps lead from idle through walk into attack, so state and parameters both
            // differ from their defaults before the object is switched off.
            scene.Step(Frame);
            animator.SetTrigger("Win");              // left pending
            // No step runs between setting Win and here, so the any-state transition has had no
            // chance to use the trigger. Off and on again follow directly, so any change seen
            // below comes from the switch alone.
            animator.SceneObject.SetActive(false);
            animator.SceneObject.SetActive(true);
            // Without keep, attack falls back to idle, and IsMoving and the pending Win read
            // false, their defaults. With keep, all three survive.
            Assert.Equal(keep ? "attack" : "idle", animator.CurrentStateName);
            Assert.Equal(keep, animator.GetBool("IsMoving"));
            Assert.Equal(keep, animator.GetBool("Win"));
        }
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_a_set_trigger_default_fires_once()
    {
        // The changes below go by index into Figure's parameter list, so reordering that list
        // changes which parameter they reach. They are made before Rig hands the controller to the
        // animator.
        var c = Figure();
        c.parameters[0].defaultValue = true;         // IsMoving
        c.parameters[1].defaultValue = true;         // Attack starts set
        var (scene, animator, _) = Rig(c);
        Assert.True(animator.GetBool("IsMoving"));
        // Both idle to walk and idle to attack are open now. The walk transition is listed first
        // and wins, and Attack stays set until walk's own transition uses it in the next step.
        scene.Step(Frame);
        Assert.Equal("walk", animator.CurrentStateName);
        scene.Step(Frame);
        Assert.Equal("attack", animator.CurrentStateName);
        // Five frames play attack through. If the trigger went back to its default of true after
        // being used, the step after idle would still pick walk, so the last line also checks the
        // trigger itself.
        for (int i = 0; i < 5; i++) scene.Step(Frame);
        Assert.Equal("idle", animator.CurrentStateName);
        scene.Step(Frame);
        Assert.Equal("walk", animator.CurrentStateName); // on to walk; no second attack
        Assert.False(animator.GetBool("Attack"));
    }

    /// <summary>
    /// Each row spoils one spot of a valid Figure by index and gives the path that must be blamed,
    /// so the order of Figure's lists is part of this data. Of two equal names the later one is at
    /// fault. Some changes also break a transition, for example renaming walk leaves its
    /// transitions without a target, but the state or parameter is what must be reported.
    /// </summary>
    public static TheoryData<string, Action<AnimatorController>, string> BadControllers => new()
    {
        { "no states", c => c.states.Clear(), "$.states" },
        { "nameless state", c => c.states[1].name = "", "$.states[1].name" },
        { "twice the same state", c => c.states[2].name = "idle", "$.states[2].name" },
        { "state called Any", c => c.states[3].name = "Any", "$.states[3].name" },
        { "zero duration", c => c.states[0].duration = 0f, "$.states[0].duration" },
        { "NaN duration", c => c.states[0].duration = float.NaN, "$.states[0].duration" },
        { "unknown default state", c => c.defaultState = "dance", "$.defaultState" },
        { "twice the same parameter", c => c.parameters[2].name = "Attack", "$.parameters[2].name" },
        { "nameless parameter", c => c.parameters[0].name = "", "$.parameters[0].name" },
        { "unknown source", c => c.transitions[1].from = "dance", "$.transitions[1].from" },
        { "unknown target", c => c.transitions[2].to = "dance", "$.transitions[2].to" },
        { "unknown condition", c => c.transitions[3].conditions[0].parameter = "Shoot", "$.transitions[3].conditions[0].parameter" },
        { "unconditional any", c => c.transitions[0].conditions.Clear(), "$.transitions[0].conditions" },
        { "negative exit time", c => c.transitions[5].exitTime = -1f, "$.transitions[5].exitTime" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void Content_mistakes_are_reported_with_the_place_and_a_reason(string what, Action<AnimatorController> spoil, string place)
    {
        var c = Figure();
        spoil(c);
        // Build is called directly so the path can be checked without an animator in between.
        var e = Assert.Throws<ContentException>(c.Build);
        Assert.Equal(place, e.JsonPath);
        Assert.True(e.Reason.Length > 10, $"{what}: no reason in '{e.Message}'");

        // an animator with such a controller logs once and plays nothing, frame after frame
        var (scene, animator, log) = Rig(c);
        // The controller that just failed to build goes to an animator. Here the fault must not
        // escape as an exception: two steps, a set and a read of the state name give one logged
        // error and an empty name.
        scene.Step(Frame);
        scene.Step(Frame);
        animator.SetBool("IsMoving", true);
        Assert.Equal("", animator.CurrentStateName);
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void A_frame_of_stepping_and_setting_by_name_allocates_nothing()
    {
        var (scene, animator, _) = Rig(Figure());
        // The loop sticks to name-based calls, because a lookup by string is where an allocation
        // per frame could slip in.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // True for i from 0 to 3, false from 4 to 7, and so on. With a trigger on every
                // ninth frame, the measured frames pass through idle, walk and attack instead of
                // resting in one state.
                animator.SetBool("IsMoving", (i & 4) == 0);
                if (i % 9 == 0) animator.SetTrigger("Attack");
                _ = animator.IsInState("walk");
                _ = animator.StatePhase;
                scene.Step(Frame);
            }
        }
        // Warm-up: binding the controller and other first-time work may allocate, so it has to
        // happen before the counter is read.
        Frames(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        // The counter covers the current thread only, so tests running on other threads do not
        // disturb an exact zero.
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
