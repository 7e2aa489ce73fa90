using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies;

/// <summary>A turret: it never walks; its turret part tracks the player and it shells the player's spot.</summary>
public class TowerEnemy : ShooterEnemy
{
    [Setting] internal SceneObject? rotatorY = null;
    [Setting] internal SceneObject? rotatorX = null;
    private Vector3 _rotatorYDirection;

    public SceneObject? RotatorY => rotatorY;

    /// <summary>Only the turret part turns; the tower stays where it was put.</summary>
    public override void FollowTarget(SceneObject target)
    {
        if (rotatorY == null) return;
        var t = rotatorY.Transform;
        var d = target.Transform.Position - t.Position;
        _rotatorYDirection = new Vector3(d.X, 0f, d.Z);
        if (_rotatorYDirection.LengthSquared() < MathUtil.EqualSqrEpsilon) return;
        var goal = MathUtil.LookRotation(_rotatorYDirection, Vector3.UnitY);
        t.Rotation = MathUtil.Slerp(t.Rotation, goal, Time.DeltaTime * rotationSpeed);
    }

    /// <summary>Aims where the target is now, not where it was at the trigger.</summary>
    protected override void Shoot()
    {
        if (Target == null) return;
        Controller?.character?.weapon?.ShootAtPoint(Target.Transform.Position);
    }
}
