using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// The shield bearer. This holds the shield the player's hit detector tests; its behaviour comes with the
/// regular enemy kinds.
/// </summary>
public class ProtectorEnemy : EnemyAI
{
    public Shield? shield;

    public Shield? enemyShield => shield;

    public override void Behavior() { }
}
