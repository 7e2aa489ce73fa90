using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// The layers the game's code tests, resolved by name from one layer table, so content decides the numbers
/// and contact handlers compare bits, not strings. A name the table lacks gives an empty mask: nothing lies on
/// it.
/// </summary>
public sealed class GameLayers
{
    public const string PlayerName = "Player";
    public const string EnemyName = "Enemy";
    public const string PlayerWeaponName = "PlayerWeapon";
    public const string EnemyWeaponName = "EnemyWeapon";
    public const string WallName = "Wall";
    public const string GateName = "Gate";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LayerTable, GameLayers> ByTable = new();
    private static volatile GameLayers? _last;

    public GameLayers(LayerTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Table = table;
        Player = table.Mask(PlayerName);
        Enemy = table.Mask(EnemyName);
        PlayerWeapon = table.Mask(PlayerWeaponName);
        EnemyWeapon = table.Mask(EnemyWeaponName);
        Wall = table.Mask(WallName);
        Gate = table.Mask(GateName);
        PlayerOrWall = Player | Wall;
    }

    /// <summary>The game's layers under the current scene's table.</summary>
    public static GameLayers Current => Of(Layers.Table);

    public static GameLayers Of(Scene scene) => Of(scene.Layers);

    /// <summary>The game's layers under a table, built once per table. Tables are immutable, so the result is
    /// shared by every scene and thread with that table; scenes with other tables side by side each find theirs.</summary>
    public static GameLayers Of(LayerTable table)
    {
        var c = _last;
        if (c != null && c.Table == table) return c;
        _last = c = ByTable.GetValue(table, static t => new GameLayers(t));
        return c;
    }

    public LayerTable Table { get; }

    /// <summary>The player's body: what enemies look for and what blasts hurt.</summary>
    public LayerMask Player { get; }
    public LayerMask Enemy { get; }
    public LayerMask PlayerWeapon { get; }
    public LayerMask EnemyWeapon { get; }
    public LayerMask Wall { get; }
    public LayerMask Gate { get; }

    /// <summary>What an ice wall is raised toward.</summary>
    public LayerMask PlayerOrWall { get; }
}
