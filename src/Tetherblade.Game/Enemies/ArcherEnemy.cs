namespace Tetherblade.Game.Enemies;

/// <summary>An archer: keeps its distance, and while it sees the player it turns and looses an arrow along its facing.</summary>
public class ArcherEnemy : ShooterEnemy
{
}
