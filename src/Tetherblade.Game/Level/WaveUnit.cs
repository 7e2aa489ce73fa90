using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>How many enemies of one template a wave spawns, and where they stand.</summary>
public class WaveUnit
{
    /// <summary>A mob takes a point of the stage's grid; a boss stands on the stage's own spot.</summary>
    public enum UnitType { Mob = 0, Boss = 1 }

    public UnitType type = UnitType.Mob;
    /// <summary>Its object name is the pool's key.</summary>
    public Template? enemyTemplate;
    [SizeLimit(1000)] public int count;
}
