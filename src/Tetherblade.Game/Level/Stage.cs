using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>One stage of a level: its waves, played in order.</summary>
public class Stage : DataAsset
{
    public List<Wave> waves = new();
}
