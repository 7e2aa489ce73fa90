using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Bosses;

namespace Tetherblade.Game.Tests.Bosses;

public class SchedulerTests
{
    // a quarter second is exact in binary, so phase edges fall on known frames
    private const float Dt = 0.25f;

    /// <summary>A scene whose one component calls the handler's step each frame, as a boss does, and a log of
    /// every start and end notice with the frame it came on.</summary>
    private sealed class Rig
    {
        public readonly Scene Scene = GameFixture.EmptyScene();
        public readonly EnemyActionHandler Handler = new(null);
        public readonly List<string> Events = new();
        public int Frame;

        public Rig()
        {
            GameFixture.Build(Scene, "Driver", o => o.AddComponent<Driver>().Handler = Handler);
        }

        public EnemyAction Add(string name, float cooldown, float duration)
        {
            var a = new EnemyAction(name, cooldown, duration, null, Handler);
            a.OnStartPerform += (s, _) => Events.Add($"{Frame}:{((EnemyAction)s!).name}+");
            a.OnEndPerform += (s, _) => Events.Add($"{Frame}:{((EnemyAction)s!).name}-");
            Handler.AddAction(a);
            return a;
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Frame++;
                Scene.Step(Dt);
            }
        }
    }

    private sealed class Driver : Component
    {
        public EnemyActionHandler? Handler;
        protected override void Update() => Handler?.Update();
    }

    [Theory]
    // cooldown, duration → frame of the start notice, frame of the end notice, frame of the next start
    [InlineData(1f, 0.5f, 5, 8, 13)]    // counted up to exactly the limit: fires at it, not past it
    [InlineData(0.3f, 0.2f, 3, 5, 8)]   // past the limit within a frame: fires on the first check at or over it
    [InlineData(0f, 0f, 1, 2, 3)]       // no wait: starts on its first step, ends on the step after
    [InlineData(0f, 0.5f, 1, 4, 5)]
    public void A_phase_fires_at_its_limit_and_the_next_counts_from_zero(float cooldown, float duration, int start, int end, int again)
    {
        var rig = new Rig();
        var a = rig.Add("A", cooldown, duration);
        rig.Handler.Play();
        rig.Step(again);
        Assert.Equal(new[] { $"{start}:A+", $"{end}:A-", $"{again}:A+" }, rig.Events);
        // the start and end frames add nothing; the counts start again from 0 each cycle
        Assert.Equal(0f, a.DurationCount);
        Assert.True(a.IsStarted);
    }

    [Fact]
    public void Actions_take_turns_in_list_order_and_wrap_round()
    {
        var rig = new Rig();
        var a = rig.Add("A", 0.5f, 0.25f);
        var b = rig.Add("B", 0f, 0.5f);
        var c = rig.Add("C", 0.25f, 0f);
        EnemyAction? currentAtAEnd = null;
        a.OnEndPerform += (_, _) => currentAtAEnd ??= rig.Handler.GetCurrentAction();
        rig.Handler.Play();
        Assert.Same(a, rig.Handler.GetCurrentAction());

        rig.Step(16);
        // A: waits 2 frames, starts on 3, ends on 5; B starts on the frame after A's end, and so on
        Assert.Equal(new[] { "3:A+", "5:A-", "6:B+", "9:B-", "11:C+", "12:C-", "15:A+" }, rig.Events.GetRange(0, 7));
        // A's end subscribers ran while A was still current
        Assert.Same(a, currentAtAEnd);
        // an action left behind is stopped with its counts cleared until its turn comes again
        Assert.Equal(EnemyAction.State.Stop, b.currentState);
        Assert.Equal(0f, b.CooldownCount);
        Assert.Equal(0f, b.DurationCount);
    }

    [Fact]
    public void Notices_come_once_per_phase_and_an_unstarted_end_does_not_advance()
    {
        var rig = new Rig();
        var a = rig.Add("A", 10f, 10f);
        var b = rig.Add("B", 10f, 10f);
        rig.Handler.Play();

        a.ActionEventEnd();
        Assert.Empty(rig.Events);
        Assert.Same(a, rig.Handler.GetCurrentAction());

        a.ActionEventStart();
        a.ActionEventStart();
        Assert.Equal(new[] { "0:A+" }, rig.Events);

        a.ActionEventEnd();
        a.ActionEventEnd();
        Assert.Equal(new[] { "0:A+", "0:A-" }, rig.Events);
        Assert.Same(b, rig.Handler.GetCurrentAction());
    }

    [Fact]
    public void Stop_ends_a_started_action_at_once_but_only_freezes_a_waiting_one()
    {
        var rig = new Rig();
        var a = rig.Add("A", 0f, 10f);
        var b = rig.Add("B", 1f, 10f);
        rig.Handler.Play();
        rig.Step(3); // A started on frame 1 and is in its active phase
        Assert.True(a.IsStarted);

        rig.Handler.StopAction(a);
        Assert.Equal(new[] { "1:A+", "3:A-" }, rig.Events);
        Assert.Same(b, rig.Handler.GetCurrentAction());

        rig.Step(2); // B has counted half a second of its wait
        Assert.Equal(0.5f, b.CooldownCount);
        b.Stop();
        Assert.Equal(EnemyAction.State.Stop, b.currentState);
        Assert.Equal(0f, b.CooldownCount);
        rig.Step(20);
        Assert.Equal(2, rig.Events.Count);
        Assert.Same(b, rig.Handler.GetCurrentAction());

        // played again it waits its whole cooldown from the start
        rig.Handler.PlayAction(b);
        rig.Step(5);
        Assert.Equal("30:B+", rig.Events[^1]);
    }

    [Fact]
    public void A_stopped_handler_holds_its_rotation_still()
    {
        var rig = new Rig();
        var a = rig.Add("A", 0.5f, 0.5f);
        rig.Handler.Play();
        rig.Step(1);
        rig.Handler.Stop();
        rig.Step(20);
        Assert.Empty(rig.Events);
        Assert.Equal(0.25f, a.CooldownCount);
        rig.Handler.ChangeState(EnemyActionHandler.State.Play);
        rig.Step(2);
        Assert.Equal(new[] { "23:A+" }, rig.Events);
    }

    [Fact]
    public void After_clearing_the_old_action_plays_out_once_and_the_rotation_ends()
    {
        var rig = new Rig();
        var a = rig.Add("A", 0f, 0.25f);
        rig.Add("B", 0f, 0.25f);
        rig.Handler.Play();
        rig.Handler.ClearActions();
        Assert.Empty(rig.Handler.Actions);
        Assert.Same(a, rig.Handler.GetCurrentAction());
        rig.Step(3);
        Assert.Empty(rig.Events); // cleared means stopped

        rig.Handler.Play();
        rig.Step(10);
        Assert.Equal(new[] { "4:A+", "6:A-" }, rig.Events);
        Assert.Same(a, rig.Handler.GetCurrentAction());
        Assert.Equal(EnemyAction.State.Stop, a.currentState);

        // an empty list leaves next and reset without effect
        rig.Handler.NextAction();
        rig.Handler.Reset();
        Assert.Same(a, rig.Handler.GetCurrentAction());
    }

    [Fact]
    public void Reset_goes_back_to_the_first_action_and_an_empty_handler_does_nothing()
    {
        var empty = new Rig();
        empty.Handler.Play();
        empty.Step(5);
        Assert.Null(empty.Handler.GetCurrentAction());

        var rig = new Rig();
        var a = rig.Add("A", 0f, 0f);
        var b = rig.Add("B", 5f, 0f);
        rig.Handler.Play();
        rig.Step(2);
        Assert.Same(b, rig.Handler.GetCurrentAction());
        rig.Handler.Reset();
        Assert.Same(a, rig.Handler.GetCurrentAction());
        // the next turn is still counted from where the rotation stood
        Assert.Equal(0, rig.Handler.NextIndex);
    }
}
