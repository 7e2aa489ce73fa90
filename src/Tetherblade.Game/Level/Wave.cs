using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>One wave of a stage: its units, spawned in order.</summary>
public class Wave : DataAsset
{
    public List<WaveUnit> units = new();
}
