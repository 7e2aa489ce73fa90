namespace Tetherblade.Game.Enemies;

/// <summary>The fire mage: a longer cast, then a fire bolt along its facing.</summary>
public class MageFireEnemy : ShooterEnemy
{
}
