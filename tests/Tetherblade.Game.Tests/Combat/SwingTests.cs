/*
 * Follows the rope swing from the choice of an anchor through the hook's flight, the run-in and
 * the circling to the release, and also covers a wall bounce and per-frame allocation. Tests
 * launch the figure with FlyAlong, hold and lift the finger with TouchBegan and TouchEnded, and
 * advance frames with Step or StepUntil. The state normally goes from Fly to Grabbed to Swing, but
 * a hook that lands inside the circle goes straight to Swing. The expected values rest on a flight
 * speed of 5 and a circle radius of 10.
 */
using System.Numerics;
using Tetherblade.Engine;
using static Tetherblade.Game.Combat.PlayerController;

namespace Tetherblade.Game.Tests.Combat;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which keeps the
/// allocation test below apart from the others in it.
/// </summary>
[Collection(MeasurementCollection.Name)]
public class SwingTests
{
    /// <summary>
    /// Near1 and Near2 mirror each other across the z axis, each 5 from (0, 0.5, 0) since 3² + 4² =
    /// 5², which makes the tie exact.
    /// </summary>
    private static readonly Vector3 Near1 = new(3f, 0.5f, 4f);
    private static readonly Vector3 Near2 = new(-3f, 0.5f, 4f);
    private static readonly Vector3 Far = new(0f, 0.5f, 30f);

    /// <summary>
    /// The number is an index into the array beside it. In the first row the distances are 30, 5
    /// and 5, so index 1 wins as the earlier of the tied pair; in the third they are 30, 6 and 5,
    /// so index 2 wins.
    /// </summary>
    public static TheoryData<Vector3[], int> NearestCases => new()
    {
        { new[] { Far, Near1, Near2 }, 1 },
        { new[] { Near2, Near1 }, 0 },
        { new[] { Far, new Vector3(0f, 0.5f, 6f), Near1 }, 2 },
        { new[] { Near1, Far }, 0 },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void The_nearest_anchor_is_hooked_and_the_first_listed_wins_a_tie(Vector3[] anchors, int expected)
    {
        var rig = new PlayerRig(anchors);
        rig.Player.TouchBegan();
        rig.Step();
        Assert.Same(rig.Anchors[expected], rig.Player.Anchor);
        Assert.True(rig.Player.Rope!.enabled);
        Assert.Equal(rig.LeftHand.Transform.Position, rig.Player.Rope.GetPosition(0));
        Assert.Equal(rig.Hook.Transform.Position, rig.Player.Rope.GetPosition(1));
    }

    [Fact]
    public void A_held_finger_over_an_empty_stage_keeps_flying_and_takes_an_anchor_that_appears_later()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.Step(10);
        Assert.Null(rig.Player.Anchor);
        Assert.Equal(PlayerState.Fly, rig.Player.State);
        Assert.Equal(5f, rig.Body.Velocity.Length(), 3);
        Assert.False(rig.Player.Rope!.enabled);

        var late = rig.Scene.CreateObject("Late");
        late.Transform.Position = new Vector3(4f, 0.5f, 8f);
        // The player searches this same list, so adding to it is enough to offer the anchor.
        rig.Level.GetStageAnchors().Add(late);
        // No second TouchBegan is sent: the finger held since before is enough for the new anchor
        // to be taken in one frame.
        rig.Step();
        Assert.Same(late, rig.Player.Anchor);
    }

    /// <summary>
    /// An anchor to the right of the flight gives +1 and one to the left -1. Flying along -x, the
    /// right-hand side is +z, so the anchor at (-8, 0.5, 8) gives +1. An anchor straight ahead or
    /// behind, or a figure at rest, falls back to +1.
    /// </summary>
    public static TheoryData<Vector3?, Vector3, float> SenseCases => new()
    {
        // flight (none: at rest), anchor, expected sense: +1 clockwise seen from above
        { Vector3.UnitZ, new Vector3(0f, 0.5f, 12f), 1f },
        { Vector3.UnitZ, new Vector3(-8f, 0.5f, 8f), -1f },
        { Vector3.UnitZ, new Vector3(8f, 0.5f, 8f), 1f },
        { -Vector3.UnitX, new Vector3(-8f, 0.5f, 8f), 1f },
        { Vector3.UnitZ, new Vector3(0f, 0.5f, -6f), 1f },
        { null, new Vector3(-5f, 0.5f, 5f), 1f },
    };

    [Theory]
    [MemberData(nameof(SenseCases))]
    public void Hooking_takes_the_orbit_sense_from_the_flight(Vector3? flight, Vector3 anchor, float sense)
    {
        var rig = new PlayerRig(new[] { anchor });
        if (flight is Vector3 f) rig.FlyAlong(f);
        int taps = rig.Taps;
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.AnchorHooked, 120, "hooking");
        Assert.Equal(sense, rig.Player.OrbitSense);
        // Both states are accepted because an anchor may be hooked from outside the circle or from
        // within it. The one at (-5, 0.5, 5) is about 7.1 away, inside the radius of 10.
        Assert.True(rig.Player.State is PlayerState.Grabbed or PlayerState.Swing);
        Assert.Equal(taps + 1, rig.Taps);
        Assert.Equal(0f, rig.Player.speed);
    }

    [Fact]
    public void The_run_in_ends_on_the_circle_and_the_swing_circles_at_the_set_rate()
    {
        var anchor = new Vector3(12f, 0.5f, 14f);
        var rig = new PlayerRig(new[] { anchor });
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Grabbed, 120, "the hook holding");
        // Makes sure there is still a run-in to do; otherwise the wait for the swing would prove
        // nothing about it.
        Assert.True(Vector3.Distance(rig.Position, anchor) > 10f * 1.02f);
        rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 600, "the swing");
        // the frame the swing starts has already eased the figure a little toward the circle
        Assert.InRange(Vector3.Distance(rig.Position, anchor), 9.9f, 10f * 1.02f);
        // The anchor lies to the right of the flight, so the swing is clockwise: the left hand is
        // the active one and holds the blade, and the right hand is free.
        Assert.Equal(swingRAnimation, rig.Animator.CurrentStateName);
        Assert.Equal(ActiveHand.Left, rig.Player.Hand);
        Assert.Same(rig.RightHand, rig.Player.FreeHand);
        Assert.Same(rig.LeftHand.Transform, rig.Blade.Transform.Parent);

        rig.Step(60); // let the ease settle
        float turned = 0f;
        Vector3 before = rig.Position - anchor;
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            Vector3 now = rig.Position - anchor;
            // The turn is summed frame by frame because one signed angle between start and end
            // could not tell half a turn one way from half a turn the other. Sixty frames of 3°
            // each give the 180° expected, positive for a clockwise swing.
            turned += MathUtil.SignedAngle(before, now, Vector3.UnitY);
            before = now;
            Assert.InRange(now.Length(), 9.98f, 10.02f);
            Assert.Equal(rig.Anchors[0].Transform.Position, rig.Player.Rope!.GetPosition(1));
        }
        Assert.Equal(180f, turned, 0.5f);
    }

    [Fact]
    public void A_hook_landing_inside_the_circle_starts_the_swing_at_once_and_eases_the_figure_out()
    {
        // About 3.6 from the start, well inside the radius of 10, so there is no run-in to wait
        // for.
        var anchor = new Vector3(2f, 0.5f, 3f);
        var rig = new PlayerRig(new[] { anchor });
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.AnchorHooked, 60, "hooking");
        Assert.Equal(PlayerState.Swing, rig.Player.State);
        rig.Step(120);
        Assert.InRange(Vector3.Distance(rig.Position, anchor), 9.9f, 10.05f);
    }

    [Fact]
    public void Letting_go_of_a_swing_throws_the_figure_along_its_facing_at_the_flight_speed()
    {
        var rig = new PlayerRig(new[] { new Vector3(-12f, 0.5f, 14f) });
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 600, "the swing");
        rig.Step(45);
        // Read before the release, so the throw is compared with the facing of the last swing
        // frame.
        Vector3 facing = rig.Player.Transform.Forward;
        rig.Player.TouchEnded();
        PlayerRig.Near(facing * 5f, rig.Body.Velocity);

        Vector3 from = rig.Position;
        rig.Step(30);
        Vector3 moved = rig.Position - from;
        // The figure has to stay level, so the facing is flattened before its direction is
        // compared with the movement. A dot product above 0.999 allows about 2.5° between them.
        Vector3 flat = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z));
        Assert.Equal(0f, moved.Y, 4);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), flat) > 0.999f, $"moved {moved}, facing {flat}");
        Assert.Equal(5f, rig.Body.Velocity.Length(), 3);
        Assert.Equal(flyAnimation, rig.Animator.CurrentStateName);
    }

    public enum Phase { HookFlying, Grabbed, Swing }

    /// <summary>
    /// Letting go during the run-in leaves the state at Grabbed, though the anchor and rope are
    /// dropped as in the other phases. Only a release from Swing adds a tap.
    /// </summary>
    public static TheoryData<Phase, PlayerState, int> ReleaseCases => new()
    {
        { Phase.HookFlying, PlayerState.Fly, 0 },
        { Phase.Grabbed, PlayerState.Grabbed, 0 },
        { Phase.Swing, PlayerState.Fly, 1 },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void Release_drops_the_anchor_and_the_rope_whatever_the_phase(Phase phase, PlayerState after, int taps)
    {
        // The anchor is over 31 units away, so at rope speed 1 the hook is still in the air after
        // five frames. At 60 it arrives soon enough for the later phases to be reached.
        var rig = new PlayerRig(new[] { new Vector3(10f, 0.5f, 30f) }, tune: p => p.ropeSpeed = phase == Phase.HookFlying ? 1f : 60f);
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        switch (phase)
        {
            case Phase.HookFlying: rig.Step(5); Assert.False(rig.Player.AnchorHooked); break;
            case Phase.Grabbed: rig.StepUntil(() => rig.Player.State == PlayerState.Grabbed, 120, "the hook holding"); break;
            case Phase.Swing: rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 900, "the swing"); break;
        }
        // Read once the phase is reached, because hooking makes a tap of its own.
        int tapsBefore = rig.Taps;
        Vector3 facing = rig.Player.Transform.Forward;
        rig.Player.TouchEnded();

        Assert.Equal(after, rig.Player.State);
        Assert.Equal(tapsBefore + taps, rig.Taps);
        Assert.Null(rig.Player.Anchor);
        Assert.False(rig.Player.AnchorHooked);
        Assert.False(rig.Player.Rope!.enabled);
        PlayerRig.Near(facing * 5f, rig.Body.Velocity);
        Assert.Equal(5f, rig.Player.speed);

        // The hook is back on the figure one frame after the release.
        rig.Step();
        Assert.Equal(rig.Position, rig.Hook.Transform.Position);
    }

    /// <summary>
    /// The release leaves the state at Grabbed, so this shows that a new touch still works from
    /// there and is not held up by the earlier run-in.
    /// </summary>
    [Fact]
    public void After_a_release_in_the_run_in_the_next_hook_leads_on_to_the_swing()
    {
        var rig = new PlayerRig(new[] { new Vector3(10f, 0.5f, 30f) }, tune: p => p.ropeSpeed = 60f);
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Grabbed, 120, "the hook holding");
        rig.Player.TouchEnded();
        rig.Step(3);
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 900, "the swing");
    }

    [Fact]
    public void A_wall_bounce_reflects_the_flight_and_keeps_its_speed()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        GameFixture.Build(rig.Scene, "Wall", o =>
        {
            o.Layer = Layers.NameToLayer("Wall");
            o.Transform.Position = new Vector3(0f, 0.5f, 4f);
            o.AddComponent<BoxCollider>().size = new Vector3(20f, 2f, 1f);
        });
        rig.FlyAlong(Vector3.Normalize(new Vector3(1f, 0f, 1f)));
        int taps = rig.Taps;
        rig.StepUntil(() => rig.Body.Velocity.Z < 0f, 120, "the bounce");
        rig.Step(30);
        Vector3 v = rig.Body.Velocity;
        Assert.Equal(5f, v.Length(), 3);
        // A speed of 5 at 45° is about 3.54 on each axis, so the limit of 3.5 demands that X is
        // kept and Z is reversed almost exactly.
        Assert.True(v.X > 3.5f && v.Z < -3.5f, $"velocity after the bounce {v}");
        Assert.Equal(taps + 1, rig.Taps);
        Assert.Equal(0.5f, rig.Position.Y, 4);
    }

    [Fact]
    public void Flying_hooking_and_swinging_allocate_nothing_per_frame()
    {
        var rig = new PlayerRig(new[] { new Vector3(-3f, 0.5f, 6f), new Vector3(3f, 0.5f, 16f) }, tune: p => p.grabSpeed = 20f);
        rig.FlyAlong(Vector3.UnitZ);
        rig.Step(30); // first calls warm up lazily made tables
        // One whole hook, swing and release runs before measuring, so first-time allocations on
        // that path do not count.
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 600, "the swing");
        rig.Player.TouchEnded();
        rig.Step(5);

        bool swung = false;
        // The counter covers this thread only, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Frames 0 to 9 are free flight, 10 to 89 have the finger down, and 90 to 119 follow
            // the release.
            if (i == 10) rig.Player.TouchBegan();
            if (i == 90) rig.Player.TouchEnded();
            rig.Scene.Step(PlayerRig.Dt);
            // Only a flag is kept inside the loop; the assertion waits until the bytes have been
            // read. It guards against a pass in which no swing was measured.
            swung |= rig.Player.State == PlayerState.Swing && rig.Player.touched;
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(swung, "the measured frames held a swing");
    }
}
