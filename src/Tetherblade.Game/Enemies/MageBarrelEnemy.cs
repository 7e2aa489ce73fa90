namespace Tetherblade.Game.Enemies;

/// <summary>A barrel mage: lobs its shots onto the ground where the player is when the shot leaves.</summary>
public class MageBarrelEnemy : ShooterEnemy
{
    /// <summary>Aims where the target is now, not where it was at the trigger.</summary>
    protected override void Shoot()
    {
        if (Target == null) return;
        Controller?.character?.weapon?.ShootAtPoint(Target.Transform.Position);
    }
}
