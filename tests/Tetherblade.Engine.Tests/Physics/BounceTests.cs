using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Engine.Tests.Physics;

public class BounceTests
{
    // incoming angle from the wall's normal, in degrees
    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(75f)]
    [InlineData(85f)]
    public void An_elastic_frictionless_body_leaves_a_wall_at_the_angle_it_came_in_with_its_speed(float angle)
    {
        var f = new PhysicsFixture();
        // wall face at z = 0, normal −z
        var wall = f.Box("wall", new Vector3(0, 0, 0.5f), new Vector3(40, 4, 1), "Wall");
        wall.material = PhysicsFixture.Elastic;
        var ball = f.Ball("ball", new Vector3(0, 0, -1f), 0.25f, "Player");
        ball.material = PhysicsFixture.Elastic;
        float rad = angle * MathUtil.Deg2Rad;
        var incoming = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * 10f;
        var body = PhysicsFixture.Body(ball, incoming);

        for (int i = 0; i < 200 && body.Velocity.Z > 0f; i++) f.World.Step(PhysicsFixture.Dt);

        var expected = new Vector3(incoming.X, 0, -incoming.Z);
        Assert.Equal(expected.X, body.Velocity.X, 4);
        Assert.Equal(expected.Z, body.Velocity.Z, 4);
        Assert.Equal(10f, body.Velocity.Length(), 4);
        Assert.True(body.Position.Z <= -0.25f + 1e-4f, $"left inside the wall at z {body.Position.Z}");
    }
}
