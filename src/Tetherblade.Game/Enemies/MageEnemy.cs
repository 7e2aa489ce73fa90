namespace Tetherblade.Game.Enemies;

/// <summary>The plain mage: a bolt along its facing at each strike.</summary>
public class MageEnemy : ShooterEnemy
{
}
