using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>Marks a gate's trigger zone; the player's contact handler looks for its layer.</summary>
public class GateTrigger : Component
{
}
