using System.Numerics;
using Tetherblade.Engine;
using static Tetherblade.Game.Combat.PlayerController;

namespace Tetherblade.Game.Tests.Combat;

public class SwingThrowTests
{
    /// <summary>Compass bearing of a direction in degrees: 0 along +z, positive turning toward +x.</summary>
    private static float Bearing(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    private static float Wrap(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    /// <summary>The turn from the anchor-to-player line to a direction, seen from above.</summary>
    private static float FromRadial(PlayerRig rig, Vector3 direction)
    {
        var radial = rig.Position - rig.Anchors[0].Transform.Position;
        return Wrap(Bearing(direction) - Bearing(radial));
    }

    // anchor beside a flight along +z → the sense of the swing it gives
    [Theory]
    [InlineData(12f, 1f)]
    [InlineData(-12f, -1f)]
    public void A_swing_faces_a_third_of_a_turn_round_from_the_anchor_and_letting_go_throws_that_way(float anchorX, float sense)
    {
        var rig = new PlayerRig(new[] { new Vector3(anchorX, 0.5f, 14f) });
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 600, "the swing");
        Assert.Equal(sense, rig.Player.OrbitSense);
        rig.Step(90); // the facing eases onto its aim

        // the aim turns with the figure round the anchor: the facing holds at 120° from the radial all the way
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            Assert.Equal(sense * 120f, FromRadial(rig, rig.Player.Transform.Forward), 0.5f);
        }

        rig.Player.TouchEnded();
        Assert.Equal(sense * 120f, FromRadial(rig, rig.Body.Velocity), 0.5f);
        Assert.Equal(rig.Player.DefaultSpeed, rig.Body.Velocity.Length(), 3);

        var thrownFrom = rig.Position;
        var radialAtRelease = thrownFrom - rig.Anchors[0].Transform.Position;
        rig.Step(20);
        var moved = rig.Position - thrownFrom;
        Assert.Equal(sense * 120f, Wrap(Bearing(moved) - Bearing(radialAtRelease)), 0.5f);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void The_hook_flies_to_the_anchor_at_the_rope_speed_and_no_faster(float ropeSpeed)
    {
        var anchor = new Vector3(6f, 0.5f, 8f);
        var rig = new PlayerRig(new[] { anchor }, tune: p => p.ropeSpeed = ropeSpeed);
        var from = rig.Position; // the figure stands still before the launch
        float distance = Vector3.Distance(from, anchor);
        float stride = ropeSpeed * PlayerRig.Dt;
        rig.Player.TouchBegan();

        int frames = 0;
        var previous = from;
        while (!rig.Player.AnchorHooked)
        {
            rig.Step();
            frames++;
            var hook = rig.Hook.Transform.Position;
            if (!rig.Player.AnchorHooked)
            {
                Assert.Equal(stride, Vector3.Distance(previous, hook), 3);
                PlayerRig.Near(from + Vector3.Normalize(anchor - from) * (stride * frames), hook, 1e-3f);
                Assert.Equal(hook, rig.Player.Rope!.GetPosition(1));
            }
            previous = hook;
            Assert.True(frames <= 1000, "the hook never arrived");
        }
        int expected = (int)MathF.Ceiling(distance / stride);
        Assert.InRange(frames, expected - 1, expected + 1);
        PlayerRig.Near(anchor, rig.Hook.Transform.Position);
    }
}
