using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Tests.Ranged;

public class ProjectileTurnTests
{
    private static readonly Vector3[] OneBarrel = { new(0f, 0.5f, 0.6f) };
    private const float Step = 0.02f;

    private static void FixedSteps(RangedRig rig, int n)
    {
        var counter = rig.Scene.FindObjectOfType<StepCounter>() ?? rig.Scene.CreateObject("Steps").AddComponent<StepCounter>();
        int until = counter.Steps + n;
        while (counter.Steps < until) rig.Scene.Step(Step / 2f);
    }

    // (flight, turning rate in degrees per second): the aim is far behind and to the side, so the turn is long
    [Theory]
    [InlineData(WeaponProjectile.Mode.Homing, 90)]
    [InlineData(WeaponProjectile.Mode.Homing, 360)]
    [InlineData(WeaponProjectile.Mode.Point, 60)]
    [InlineData(WeaponProjectile.Mode.Point, 240)]
    public void A_shot_turns_toward_its_aim_at_its_turning_rate_and_never_faster(WeaponProjectile.Mode flight, int turn)
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, speed: 4, turn: turn);
        var aim = new Vector3(12f, 0.5f, -12f);
        if (flight == WeaponProjectile.Mode.Homing) weapon.ShootAtTarget(rig.Wall(aim, Vector3.One, "Default"));
        else weapon.ShootAtPoint(aim);
        var shot = weapon.LastProjectile!;
        float most = turn * Step;
        // a point shot flies straight until its ramp is over; the turn set in a step shows at the next one
        FixedSteps(rig, (flight == WeaponProjectile.Mode.Point ? (int)MathF.Round(shot.PointDelay / Step) : 0) + 2);

        var turns = new List<float>();
        float left = float.MaxValue;
        for (int i = 0; i < 200 && left > most; i++)
        {
            var before = shot.Transform.Rotation;
            FixedSteps(rig, 1);
            var after = shot.Transform.Rotation;
            turns.Add(MathUtil.Angle(before, after));
            var goal = flight == WeaponProjectile.Mode.Homing ? aim - shot.Transform.Position : new Vector3(aim.X, 0f, aim.Z) - shot.Transform.Position;
            left = MathUtil.Angle(after, MathUtil.LookRotation(goal, Vector3.UnitY));
        }

        Assert.True(turns.Count >= 5, $"the turn was over in {turns.Count} steps");
        Assert.All(turns, a => Assert.True(a <= most + 0.02f, $"turned {a}° in a step, at most {most}° allowed"));
        // all the way round, the shot turns at the full rate: its aim is never within one step's turn
        Assert.All(turns.Take(turns.Count - 1), a => Assert.Equal(most, a, 1));
    }
}
