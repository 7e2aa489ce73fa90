/*
 * Checks that the game's layer masks come from the layer names in a scene's own table and not from
 * fixed numbers. GameLayers is built from a table or looked up per scene, and the static masks on
 * the enemy classes follow the current scene, so MakeCurrent has to come before they are read.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Enemies.Bosses;

namespace Tetherblade.Game.Tests.Core;

public class GameLayersTests
{
    [Fact]
    public void The_content_table_puts_the_players_body_on_layer_nine()
    {
        GameFixture.EmptyScene().MakeCurrent();
        var layers = GameLayers.Current;

        // enemies look for, and blasts hurt, mask 512 only; the ice wall also stops at walls
        Assert.Equal(512, (int)EnemyAI.SightMask);
        Assert.Equal(512, (int)AreaDamage.Mask);
        Assert.Equal(512 | Layers.GetMask("Wall"), (int)BossMotion.WallCastMask);
        Assert.Same(layers, GameLayers.Current);
    }

    [Fact]
    public void Each_scene_resolves_the_game_layers_against_its_own_table()
    {
        // Player is the second name here, so it gets index 1 and mask 2, against index 9 and mask
        // 512 in the other scene.
        var moved = new Scene(new SceneOptions { Log = new LogBook { Sink = null }, Layers = new LayerTable(new[] { "Default", "Player", "Wall" }) });
        var shipped = GameFixture.EmptyScene();

        Assert.Equal((1 << 1, 1 << 9), (GameLayers.Of(moved).Player.Bits, GameLayers.Of(shipped).Player.Bits));
        // the static shortcuts read whichever scene runs on this thread
        moved.MakeCurrent();
        Assert.Equal((1, 1 << 1, 2), (Layers.NameToLayer("Player"), EnemyAI.SightMask.Bits, Layers.NameToLayer("Wall")));
        shipped.MakeCurrent();
        Assert.Equal((9, 1 << 9), (Layers.NameToLayer("Player"), EnemyAI.SightMask.Bits));
    }

    [Fact]
    public void The_game_layers_follow_the_names_of_the_table_they_are_built_from()
    {
        var table = new LayerTable(new[] { "Default", "Gate", "Player", "PlayerWeapon", "Wall" });
        var layers = new GameLayers(table);

        // A name's index is its bit: Player at index 2 gives 4, Wall at index 4 gives 16, and
        // together they make 20.
        Assert.Equal((1 << 2, 1 << 1, 1 << 3, 1 << 4), (layers.Player.Bits, layers.Gate.Bits, layers.PlayerWeapon.Bits, layers.Wall.Bits));
        Assert.Equal((1 << 2) | (1 << 4), layers.PlayerOrWall.Bits);
        // names the table lacks: nothing lies on them, whatever its layer
        Assert.True(layers.Enemy.IsEmpty && layers.EnemyWeapon.IsEmpty);
        // Runs one past both ends of the valid range.
        for (int l = -1; l <= Layers.Count; l++) Assert.False(layers.Enemy.Contains(l));
    }
}
