using System.Numerics;
using Tetherblade.Engine;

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

    /// <summary>Layers 9 (the player's body) and 16 (walls): what an ice wall is raised toward.</summary>
    public const int WallCastMask = (1 << 9) | (1 << 16);
}
