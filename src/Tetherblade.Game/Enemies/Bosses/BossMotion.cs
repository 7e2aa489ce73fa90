using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>The second turn the walking bosses take after their step, and the pirate's turret turn.</summary>
public static class BossMotion
{
    /// <summary>Interpolates <paramref name="t"/>'s world rotation toward facing the point along the ground
    /// by frame time × speed; a point straight above or below leaves it as it is.</summary>
    public static void TurnToward(Transform t, Vector3 point, float speed)
    {
        var d = point - t.Position;
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < MathUtil.EqualSqrEpsilon) return;
        var goal = MathUtil.LookRotation(flat, Vector3.UnitY);
        t.Rotation = MathUtil.Slerp(t.Rotation, goal, MathUtil.Clamp01(Time.DeltaTime * speed));
    }

    /// <summary>The player's body and the walls: what an ice wall is raised toward.</summary>
    public static LayerMask WallCastMask => GameLayers.Current.PlayerOrWall;
}
