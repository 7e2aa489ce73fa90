using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Core;

/// <summary>The live players; enemies listen to it to pick their target.</summary>
public class EnabledPlayersSet : EnabledObjectSet<PlayerController>
{
}
