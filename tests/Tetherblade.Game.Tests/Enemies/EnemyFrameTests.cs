/*
 * Checks single decisions and single frames of enemy behaviour: state changes, turning, walking,
 * range, sight, holding and death. Each test spawns an enemy in an EnemyRig, places the target,
 * and either steps the rig so that the enemy decides for itself or puts it in Wait and calls one
 * behaviour method directly. Expected distances and angles assume frames of 1/60 second.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Tests.Enemies;

public class EnemyFrameTests
{
    public static TheoryData<EnemyState, EnemyState, bool, EnemyState, bool> Changes => new()
    {
        // from, to, "IsMoving" before → LastState after, "IsMoving" after
        { EnemyState.Idle, EnemyState.Follow, false, EnemyState.Idle, true },
        { EnemyState.Follow, EnemyState.Attack, true, EnemyState.Follow, false },
        { EnemyState.Follow, EnemyState.Wait, true, EnemyState.Follow, false },
        { EnemyState.Attack, EnemyState.Idle, true, EnemyState.Attack, false },
        { EnemyState.Follow, EnemyState.Roam, true, EnemyState.Follow, true },     // roaming leaves it as it was
        { EnemyState.Attack, EnemyState.Roam, false, EnemyState.Attack, false },
        { EnemyState.Follow, EnemyState.Follow, false, EnemyState.Roam, false },   // no change: nothing touched
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_state_change_records_the_last_state_and_sets_walking(EnemyState from, EnemyState to, bool movingBefore, EnemyState last, bool movingAfter)
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Dummy", Vector3.Zero);
        var ai = enemy.behaviour!;
        // The states are assigned directly to set the scene, so that the call below is the one
        // transition under test.
        ai.CurrentState = from;
        // Roam is not the starting state in any row, so finding it afterwards proves that
        // LastState was left alone, as the last row expects.
        ai.LastState = EnemyState.Roam;
        enemy.animator!.SetBool("IsMoving", movingBefore);

        ai.SetAIStateTo(to);

        Assert.Equal(to, ai.CurrentState);
        Assert.Equal(last, ai.LastState);
        Assert.Equal(movingAfter, enemy.animator.GetBool("IsMoving"));
    }

    /// <summary>
    /// At speed 2 the share is 2/60 = 1/30, and 1/30 of 90 degrees is 3. At speed 600 the share
    /// would be 10, so it is held at 1 and the turn ends at 90.
    /// </summary>
    public static TheoryData<Vector3, float, float> Turns => new()
    {
        // target, speed → yaw after one frame (degrees; the turn closes dt × speed of the angle)
        { new Vector3(10, 0, 0), 2f, 3f },
        { new Vector3(10, 0, 0), 60f, 90f },     // dt × speed = 1: the whole way
        { new Vector3(10, 0, 0), 600f, 90f },    // clamped, no overshoot
        { new Vector3(-10, 4, 0), 2f, -3f },     // height does not tilt it
        { new Vector3(0, 5, 0), 60f, 0f },       // straight above: no direction, no turn
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turning_closes_a_share_of_the_angle_about_the_vertical_only(Vector3 target, float speed, float yaw)
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Dummy", Vector3.Zero);
        enemy.SetAIState(EnemyState.Wait); // only the call below turns it
        rig.Place(target);
        rig.Step();

        enemy.behaviour!.RotateToTarget(rig.Target.SceneObject, speed);

        Assert.Equal(yaw, EnemyRig.Yaw(enemy.Transform), 1);
        Assert.Equal(0f, enemy.Transform.Forward.Y, 4);
        var n = Vector3.Normalize(target);
        // The direction is normalized with its height and then flattened, without being scaled
        // back to length 1. For (-10, 4, 0) that gives X of about -0.93, and for a target straight
        // above it gives zero.
        var expectedDirection = new Vector3(n.X, 0, n.Z);
        Assert.True(Vector3.Distance(expectedDirection, enemy.behaviour.rotationDirection) < 1e-5f);
    }

    /// <summary>
    /// Speed 2 covers 2/60, about 0.033, in a frame, which is more than the 0.01 left in the second
    /// row. In the third row the step is 1 and the distance 10, so a tenth of (-6, 8) is walked.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Moves => new()
    {
        // target, speed → position after one frame from the origin
        { new Vector3(0, 3, 10), 2f, new Vector3(0, 0, 2f / 60f) },   // never climbs
        { new Vector3(0.01f, 5, 0), 2f, new Vector3(0.01f, 0, 0) },   // closer than a step: lands on it
        { new Vector3(-6, 0, 8), 60f, new Vector3(-0.6f, 0, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Walking_goes_straight_at_the_ground_point_without_overshoot(Vector3 target, float speed, Vector3 expected)
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Dummy", Vector3.Zero);
        // On hold the enemy does not walk by itself during the step, so the position checked comes
        // from the call below.
        enemy.SetAIState(EnemyState.Wait);
        rig.Place(target);
        rig.Step();

        enemy.behaviour!.MoveToTarget(rig.Target.SceneObject, speed);

        Assert.True(Vector3.Distance(expected, enemy.Transform.Position) < 1e-4f, $"at {enemy.Transform.Position}");
    }

    [Fact]
    public void An_enemy_on_hold_does_nothing_until_released()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Melee", Vector3.Zero);
        // Close enough to be attacked, as the end of the test shows, so it is the hold and not the
        // distance that keeps the enemy still.
        rig.Place(new Vector3(1.2f, 0.5f, 0));
        enemy.SetAIState(EnemyState.Wait);
        var rotation = enemy.Transform.Rotation;

        // Four seconds of frames, time enough for an attack to show if the hold leaked.
        rig.Step(240);

        Assert.Equal(Vector3.Zero, enemy.Transform.Position);
        Assert.Equal(rotation, enemy.Transform.Rotation);
        Assert.Equal(0f, ((MeleeEnemy)enemy.behaviour!).AttackTime);
        Assert.Equal(100, rig.TargetHealth);

        // Moving to Idle releases the hold. A single frame is then enough to choose the attack and
        // start its timer.
        enemy.SetAIState(EnemyState.Idle);
        rig.Step();
        Assert.Equal(EnemyState.Attack, enemy.behaviour.CurrentState);
        Assert.True(((MeleeEnemy)enemy.behaviour).AttackTime > 0f);
    }

    [Fact]
    public void Losing_the_target_stands_the_enemy_down()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Dummy", Vector3.Zero);
        rig.Step();
        Assert.Equal(EnemyState.Follow, enemy.behaviour!.CurrentState);
        enemy.behaviour.SetTarget(null);
        Assert.Equal(EnemyState.Idle, enemy.behaviour.CurrentState);
        Assert.Null(enemy.behaviour.Target);
        // Taken after the target is dropped, so the next 30 frames must add no movement at all.
        var at = enemy.Transform.Position;
        rig.Step(30);
        Assert.Equal(at, enemy.Transform.Position);
    }

    /// <summary>
    /// In the third row the ground distance is just 0.5, but with the height it is about 3.04, well
    /// past 1.6.
    /// </summary>
    public static TheoryData<Vector3, EnemyState> Ranges => new()
    {
        // where the target is (the dummy's range is 1.6) → the decision
        { new Vector3(1.6f, 0, 0), EnemyState.Attack },        // exactly at range: attack
        { new Vector3(1.62f, 0, 0), EnemyState.Follow },
        { new Vector3(0.5f, 3f, 0), EnemyState.Follow },       // height counts: straight above, out of reach
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_distance_in_three_axes_decides_between_following_and_attacking(Vector3 target, EnemyState expected)
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Dummy", Vector3.Zero);
        rig.Place(target);
        rig.Step();
        Assert.Equal(expected, enemy.behaviour!.CurrentState);
        rig.Step(300);
        Assert.Equal(0f, enemy.Transform.Position.Y); // it never leaves the ground, even under the player
    }

    [Theory]
    [InlineData("Dummy", EnemyState.Follow)]   // sight lost: the decision freezes, it keeps walking
    [InlineData("Melee", EnemyState.Attack)]   // no sight test: it decides through the blocker
    public void A_blocked_line_of_sight_freezes_only_the_kinds_that_look(string kind, EnemyState expected)
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn(kind, Vector3.Zero);
        // Far enough away for both kinds to start by following, so they face the blocker in the
        // same state.
        rig.Place(new Vector3(0, 0.5f, 8));
        rig.Step();
        Assert.Equal(EnemyState.Follow, enemy.behaviour!.CurrentState);
        // something on the player's layer, not tagged as the player, between them
        GameFixture.Build(rig.Scene, "Screen", o =>
        {
            o.Layer = Layers.NameToLayer("Player");
            o.Transform.Position = new Vector3(0, 0.5f, 0.9f);
            // The box is 0.2 deep around Z 0.9, so it fills 0.8 to 1.0 and stands between the
            // enemy near the origin and the target's new place at 1.5.
            o.AddComponent<BoxCollider>().size = new Vector3(3, 3, 0.2f);
        });
        // From the origin this is about 1.58 away, inside the dummy's range of 1.6. Without the
        // blocker it would attack, so staying in Follow shows that the decision was frozen.
        rig.Place(new Vector3(0, 0.5f, 1.5f));
        var before = enemy.Transform.Position;
        rig.Step(10);
        Assert.Equal(expected, enemy.behaviour.CurrentState);
        if (expected == EnemyState.Follow) Assert.True(enemy.Transform.Position.Z > before.Z);
    }

    [Fact]
    public void A_dying_enemy_has_left_the_live_set_before_later_listeners_run()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Dummy", Vector3.Zero);
        var set = enemy.enabledEnemies!;
        Assert.Contains(enemy, set.Items);
        // Starts as null so that a listener that never runs fails the check below, since
        // Assert.False does not accept null.
        bool? inSetWhenNotified = null;
        // Handlers run in the order they were added, so this one, added after the spawn, comes
        // after those the enemy attached while spawning.
        enemy.character!.OnDeath += () => inSetWhenNotified = set.Items.Contains(enemy);

        enemy.character.Damage(1000);

        Assert.False(inSetWhenNotified);
        Assert.False(enemy.SceneObject.ActiveSelf);
        // Health is restored during death itself, so an enemy taken up again does not start with
        // none.
        Assert.Equal(10, enemy.character.Health); // whole again for the next use
    }
}
