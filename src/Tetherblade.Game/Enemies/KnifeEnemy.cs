namespace Tetherblade.Game.Enemies;

/// <summary>A knife thrower: it needs no sight, so it follows and throws through walls.</summary>
public class KnifeEnemy : ShooterEnemy
{
    protected override bool NeedsSight => false;
}
