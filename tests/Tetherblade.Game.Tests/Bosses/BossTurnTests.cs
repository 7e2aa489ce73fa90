/*
 * Checks how far a walking boss turns towards a distant player in one frame, by predicting its yaw
 * from the state before and after the step. Speeds supplies the boss's rates, Bearing the wanted
 * yaw and Wrap the shorter way round, and the test compares the result with one or two turns per
 * frame depending on the boss.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Enemies.Bosses;
using Tetherblade.Game.Tests.Enemies;

namespace Tetherblade.Game.Tests.Bosses;

public class BossTurnTests
{
    private static (float rotation, float move) Speeds(EnemyAI ai) => ai switch
    {
        BossMelee b => (b.rotationSpeed, b.moveSpeed),
        BossSamurai b => (b.rotationSpeed, b.moveSpeed),
        BossViking b => (b.rotationSpeed, b.moveSpeed),
        BossMage b => (b.rotationSpeed, b.moveSpeed),
        _ => throw new ArgumentException(ai.GetType().Name),
    };

    /// <summary>
    /// Yaw in degrees with 0 along +Z and 90 along +X, hence X before Z in Atan2. From the origin
    /// to (24, -6) it gives about 104.
    /// </summary>
    private static float Bearing(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathUtil.Rad2Deg;

    /// <summary>
    /// Brings an angle into -180 to 180 by taking off whole turns: 270 becomes -90. Without it a
    /// difference across the seam would turn the long way round.
    /// </summary>
    private static float Wrap(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    // (boss, turns twice each following frame)
    [Theory]
    [InlineData("BossMelee", true)]
    [InlineData("BossSamurai", true)]
    [InlineData("BossViking", true)]
    [InlineData("BossMage", false)]
    public void The_walking_brawlers_turn_once_more_after_each_step_of_their_walk(string kind, bool twice)
    {
        var rig = new EnemyRig();
        // far off to the right and a little behind: a long turn, well out of striking reach
        rig.Place(new Vector3(24f, 0.5f, -6f));
        var boss = rig.Spawn("Bosses/" + kind, Vector3.Zero);
        var ai = boss.behaviour!;
        var (rotationSpeed, moveSpeed) = Speeds(ai);
        float f = EnemyRig.Dt * rotationSpeed;
        int followed = 0;

        for (int frame = 0; frame < 40; frame++)
        {
            var before = boss.Transform.Position;
            float yaw = EnemyRig.Yaw(boss.Transform);
            bool wasFollowing = ai.CurrentState == EnemyState.Follow;
            rig.Step();
            // Only frames that begin and end in Follow are compared, since a change of state
            // within the frame may skip the walk or the turn.
            if (!wasFollowing || ai.CurrentState != EnemyState.Follow) continue;
            followed++;

            var after = boss.Transform.Position;
            Assert.Equal(moveSpeed * EnemyRig.Dt, Vector3.Distance(before, after), 4);
            // a turn about the vertical closes the share f of the angle left, first from where it stood, then from where it stepped to
            float first = yaw + f * Wrap(Bearing(before, rig.Target.Transform.Position) - yaw);
            // The second turn starts from the yaw the first one reached and aims from the new
            // position. With f = 0.1 and 104 degrees left, the first closes 10.4 and the second
            // about 9.4.
            float second = first + f * Wrap(Bearing(after, rig.Target.Transform.Position) - first);
            float expected = twice ? second : first;
            Assert.True(MathF.Abs(Wrap(EnemyRig.Yaw(boss.Transform) - expected)) < 0.01f,
                $"frame {frame}: yaw {EnemyRig.Yaw(boss.Transform)}, one turn gives {first}, two give {second}");
        }
        // Guards against a pass in which nearly every frame was skipped.
        Assert.True(followed >= 30, $"the boss followed for only {followed} frames");
    }
}
