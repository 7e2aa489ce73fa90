namespace Tetherblade.Game.Enemies;

/// <summary>The frost mage: a longer cast, then a frost bolt along its facing.</summary>
public class MageFrostEnemy : ShooterEnemy
{
}
