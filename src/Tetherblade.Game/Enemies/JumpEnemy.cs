namespace Tetherblade.Game.Enemies;

/// <summary>A hopping fighter that spits a shot along its facing at each strike.</summary>
public class JumpEnemy : ShooterEnemy
{
}
