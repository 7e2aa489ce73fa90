/*
 * Tests movement that is too fast for overlap checks at the end of a step, and what kinematic
 * bodies do to the things in their way. Speeds and sizes are chosen so that the start and end of
 * the critical step both lie clear of the target, which leaves a sweep as the one way to find the
 * contact. ContactLog tells whether it was found, and the final positions tell whether the body
 * was stopped or pushed.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class ContinuousTests
{
    // a 60 u/s shot moves 1.2 per step: more than the wall and the shot together, so only a sweep sees the wall
    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, 0f, true)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, 0f, true)]
    [InlineData(CollisionDetectionMode.Continuous, 37f, true)]
    [InlineData(CollisionDetectionMode.Discrete, 0f, false)]
    public void A_fast_shot_stops_at_a_thin_wall_only_when_it_sweeps(CollisionDetectionMode mode, float yaw, bool stopped)
    {
        var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector3(0, 0, 10.05f), new Vector3(6, 6, 0.1f), "Wall");
        wall.Transform.RotateAround(new Vector3(0, 0, 10.05f), Vector3.UnitY, yaw);
        var shot = f.Ball("shot", Vector3.Zero, 0.1f, "EnemyProjectile");
        var body = PhysicsFixture.Body(shot, new Vector3(0, 0, 60));
        body.collisionDetection = mode;
        var log = shot.SceneObject.AddComponent<ContactLog>();

        f.Steps(30);

        // without bounce it slides along the wall, so what counts is the side of the wall's plane it is on
        float side = Vector3.Dot(body.Position - wall.Transform.Position, wall.Transform.Forward);
        if (stopped)
        {
            Assert.Equal("shot collision-enter wall", log.Lines[0]);
            Assert.True(side < -0.05f, $"passed the wall: {side} beyond its middle");
        }
        else
        {
            Assert.Empty(log.Lines);
            Assert.True(side > 1f);
        }
    }

    /// <summary>
    /// The radii add up to 0.3 around z 10.3, so they can touch between 10.0 and 10.6, again inside
    /// the step from 9.6 to 10.8. The figure has drifted less than 0.2 sideways by then and is
    /// still in the line of fire. Continuous does not sweep against a dynamic body, so it misses
    /// like Discrete.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, true)]
    public void Only_a_dynamic_sweep_catches_a_moving_figure_between_two_steps(CollisionDetectionMode mode, bool hit)
    {
        var f = new PhysicsFixture();
        var figure = f.Ball("figure", new Vector3(0, 0, 10.3f), 0.2f, "Player");
        PhysicsFixture.Body(figure, new Vector3(1, 0, 0));
        var shot = f.Ball("shot", Vector3.Zero, 0.1f, "EnemyProjectile");
        var body = PhysicsFixture.Body(shot, new Vector3(0, 0, 60));
        body.collisionDetection = mode;
        var log = figure.SceneObject.AddComponent<ContactLog>();

        f.Steps(20);

        Assert.Equal(hit ? new[] { "figure collision-enter shot", "figure collision-exit shot" } : Array.Empty<string>(), log.Lines);
    }

    [Fact]
    public void A_kinematic_body_moved_past_a_trigger_in_one_step_still_enters_and_leaves_it()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f), "Default", trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var blade = f.Ball("blade", Vector3.Zero, 0.2f);
        var body = PhysicsFixture.Body(blade);
        body.isKinematic = true;

        // The target is taken up by the next step. The zone spans z 4.9 to 5.1 and the blade's
        // radius is 0.2, so neither 0 nor 10 overlaps it.
        body.MovePosition(new Vector3(0, 0, 10));
        f.Steps(1);
        Assert.Equal(new Vector3(0, 0, 10), body.Position);
        Assert.Equal(new[] { "zone trigger-enter blade" }, zoneLog.Lines);
        // The enter belongs to the step that crossed the zone, although the body already ended
        // beyond it; the exit follows one step later.
        f.Steps(1);
        Assert.Equal(new[] { "zone trigger-enter blade", "zone trigger-exit blade" }, zoneLog.Lines);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        var f = new PhysicsFixture();
        var pusher = f.Box("pusher", Vector3.Zero, Vector3.One);
        var kin = PhysicsFixture.Body(pusher);
        kin.isKinematic = true;
        var ball = f.Ball("ball", new Vector3(1.2f, 0, 0));
        var body = PhysicsFixture.Body(ball);

        // The box face is at 0.5 and the ball's near side at 0.7, so they meet on the second move
        // and the remaining eight push.
        for (int i = 1; i <= 10; i++)
        {
            kin.MovePosition(new Vector3(0.1f * i, 0, 0));
            f.Steps(1);
        }

        Assert.Equal(1f, kin.Position.X, 4);
        // The pusher's face ends at 1.5 - 0.5 + 0.5 = 1.5 less the ball's radius of 0.5, so the
        // ball's centre belongs at 1.5 or beyond; 0.02 allows for a little remaining overlap.
        Assert.True(body.Position.X >= 1.5f - 0.02f, $"ball at {body.Position.X} overlaps the pusher");
        Assert.True(body.Velocity.X > 0f);
    }
}
