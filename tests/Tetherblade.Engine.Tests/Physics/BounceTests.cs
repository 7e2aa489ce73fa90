/*
 * Checks what a contact does to velocity: reflection off walls, the choice of bounce, friction and
 * the exchange between two moving bodies. Each test launches balls with known velocities, steps
 * until they have met something, and compares the result with the textbook formula. The two
 * single-ball bounce tests stop stepping as soon as the ball no longer approaches, with a cap so
 * that a missed bounce ends in a failed assertion instead of an endless loop.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class BounceTests
{
    // incoming angle from the wall's normal, and the wall's turn about up (an oriented box)
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(15f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(45f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(75f, 0f)]
    [InlineData(85f, 0f)]
    [InlineData(-40f, 0f)]
    [InlineData(30f, 30f)]
    [InlineData(-60f, 135f)]
    public void An_elastic_frictionless_ball_leaves_a_wall_at_the_angle_it_came_in_and_keeps_its_speed(float angle, float wallYaw)
    {
        var f = new PhysicsFixture();
        var turn = MathUtil.FromEuler(new Vector3(0, wallYaw, 0));
        Vector3 normal = Vector3.Transform(-Vector3.UnitZ, turn); // the wall's face toward the ball
        // The wall is 1 thick and its centre lies half of that behind the origin, so the face
        // toward the ball passes through the origin.
        var wall = f.Box("wall", -normal * 0.5f, new Vector3(40, 4, 1), "Wall");
        wall.Transform.Rotation = turn;
        wall.material = PhysicsFixture.Elastic;
        var ball = f.Ball("ball", normal * 1f, 0.25f, "Player");
        ball.material = PhysicsFixture.Elastic;

        float rad = angle * MathUtil.Deg2Rad;
        var tangent = Vector3.Cross(Vector3.UnitY, normal);
        // cos and sin weight two perpendicular unit vectors, so the speed is 10 at any angle. The
        // sign of the angle picks the side it comes from.
        var incoming = (-normal * MathF.Cos(rad) + tangent * MathF.Sin(rad)) * 10f;
        var body = PhysicsFixture.Body(ball, incoming);

        for (int i = 0; i < 200 && Vector3.Dot(body.Velocity, normal) < 0f; i++) f.World.Step(PhysicsFixture.Dt);

        // Mirrors the part along the normal and keeps the rest. At 30 degrees on an unturned wall,
        // (-5, 0, 8.66) becomes (-5, 0, -8.66).
        var expected = incoming - 2f * Vector3.Dot(incoming, normal) * normal;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"expected {expected}, got {body.Velocity}");
        // The face is at 0 along the normal, so the centre must stay one radius, 0.25, in front of
        // it.
        Assert.True(Vector3.Dot(body.Position, normal) >= 0.25f - 1e-3f, "the ball was left inside the wall");
    }

    // the larger of the two bounces is used; without friction the surface speed is untouched
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0f, 0.8f, 0.8f)]
    [InlineData(0.3f, 0.6f, 0.6f)]
    public void The_bounce_takes_the_larger_of_the_two_materials(float ballBounce, float floorBounce, float kept)
    {
        var f = new PhysicsFixture();
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Ground");
        floor.material = new PhysicsMaterial { bounciness = floorBounce, dynamicFriction = 0f, staticFriction = 0f };
        var ball = f.Ball("ball", new Vector3(0, 1, 0), 0.5f);
        ball.material = new PhysicsMaterial { bounciness = ballBounce, dynamicFriction = 0f, staticFriction = 0f };
        var body = PhysicsFixture.Body(ball, new Vector3(2, -10, 0));

        // With no bounce the speed ends at 0, which also stops the loop.
        for (int i = 0; i < 50 && body.Velocity.Y < 0f; i++) f.World.Step(PhysicsFixture.Dt);

        // For bounces of 0.3 and 0.6 the rebound is 10 × 0.6 = 6.
        Assert.Equal(10f * kept, body.Velocity.Y, 3);
        Assert.Equal(2f, body.Velocity.X, 4);
    }

    [Fact]
    public void Friction_slows_sliding_and_a_body_at_rest_on_the_floor_stays_put()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), "Ground");
        // The radius equals the height above the floor's top at 0, so the ball starts out just
        // touching.
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0), 0.5f);
        var body = PhysicsFixture.Body(ball, new Vector3(3, 0, 0), gravity: true);
        var log = ball.SceneObject.AddComponent<ContactLog>();

        f.Steps(100);

        // One enter and no exit over 100 steps shows that the contact held throughout.
        Assert.Equal(new[] { "ball collision-enter floor" }, log.Lines); // resting does not flicker

        // gravity presses it down, friction takes the slide away, it neither sinks nor hops
        Assert.True(MathF.Abs(body.Velocity.X) < 1e-3f, $"still sliding at {body.Velocity.X}");
        Assert.InRange(body.Position.Y, 0.5f - 0.02f, 0.5f + 0.01f);
        Assert.Equal(1, f.World.ContactCount);
    }

    [Fact]
    public void Equal_elastic_balls_meeting_head_on_swap_velocities_and_heavier_ones_keep_momentum()
    {
        var f = new PhysicsFixture();
        var a = f.Ball("a", new Vector3(-1, 0, 0));
        var b = f.Ball("b", new Vector3(1, 0, 0));
        a.material = b.material = PhysicsFixture.Elastic;
        var ba = PhysicsFixture.Body(a, new Vector3(4, 0, 0));
        var bb = PhysicsFixture.Body(b, new Vector3(-2, 0, 0));
        // The centres start 2 apart and close at 6 a second, so 0.6 s is enough for them to meet
        // and part.
        f.Steps(30);
        Assert.Equal(-2f, ba.Velocity.X, 3);
        Assert.Equal(4f, bb.Velocity.X, 3);

        var g = new PhysicsFixture();
        var c = g.Ball("c", new Vector3(-1, 0, 0));
        var d = g.Ball("d", new Vector3(1, 0, 0));
        var bc = PhysicsFixture.Body(c, new Vector3(3, 0, 0));
        var bd = PhysicsFixture.Body(d, Vector3.Zero);
        // Unequal masses make the momentum 3 × 3 = 9, all of it carried by the first ball at the
        // start.
        bc.mass = 3f;
        g.Steps(30);
        // no bounce: they move on together with the momentum they had
        Assert.Equal(9f, bc.mass * bc.Velocity.X + bd.mass * bd.Velocity.X, 3);
        Assert.Equal(bc.Velocity.X, bd.Velocity.X, 3);
    }
}
