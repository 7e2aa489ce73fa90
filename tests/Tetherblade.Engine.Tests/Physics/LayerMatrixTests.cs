/*
 * Covers the layer collision matrix from its JSON settings to the answers a scene gives. The first
 * test reads the content folder that lies beside the test binaries and checks pairs of layers in
 * both orders. The second writes a settings folder of its own and follows the matrix into
 * Scene.Physics, including the isolation between scenes and the default without a file. The last
 * feeds broken JSON straight to Parse and checks the error text.
 */
namespace Tetherblade.Engine.Tests.Physics;

public class LayerMatrixTests
{
    private static int L(string name) => Layers.NameToLayer(name);

    [Theory]
    [InlineData("Player", "Wall", true)]
    [InlineData("Player", "Obstacle", true)]
    [InlineData("Player", "Ground", true)]
    [InlineData("Player", "Enemy", true)]
    [InlineData("Player", "Gate", true)]
    [InlineData("PlayerWeapon", "Enemy", true)]
    [InlineData("PlayerWeapon", "Player", false)]
    [InlineData("PlayerWeapon", "Wall", false)]
    [InlineData("EnemyWeapon", "Player", true)]
    [InlineData("EnemyWeapon", "Enemy", false)]
    [InlineData("EnemyProjectile", "Player", true)]
    [InlineData("EnemyProjectile", "Wall", true)]
    [InlineData("EnemyProjectile", "Obstacle", true)]
    [InlineData("EnemyProjectile", "Ground", true)]
    [InlineData("EnemyProjectile", "Enemy", false)]
    [InlineData("EnemyProjectile", "EnemyProjectile", false)]
    [InlineData("Gate", "Enemy", false)]
    [InlineData("Enemy", "Wall", true)]
    public void The_game_matrix_lets_the_right_layers_meet(string a, string b, bool collide)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var m = LayerCollisionMatrix.ForContentRoot(root);
        // Asked both ways round, because the matrix must be symmetric even where the file names a
        // pair from one side.
        Assert.Equal(collide, m.Collides(L(a), L(b)));
        Assert.Equal(collide, m.Collides(L(b), L(a)));
    }

    [Fact]
    public void A_scene_reads_the_matrix_from_its_content_folder_and_no_file_means_everything_collides()
    {
        // The random name keeps parallel or repeated runs out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "tb-matrix-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Settings"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Settings", "Physics.json"),
                """{ "collidesOnlyWith": { "Gate": ["Player"] }, "ignore": [["Enemy", "Enemy"]] }""");
            var scene = new Scene(new SceneOptions { ContentRoot = dir });
            // GetIgnoreLayerCollision is the opposite of Collides: true means kept apart. Gate
            // lists Player alone, so Gate and Enemy are ignored although Enemy says nothing about
            // Gate.
            Assert.True(scene.Physics.GetIgnoreLayerCollision(L("Gate"), L("Enemy")));
            Assert.False(scene.Physics.GetIgnoreLayerCollision(L("Gate"), L("Player")));
            Assert.True(scene.Physics.GetIgnoreLayerCollision(L("Enemy"), L("Enemy")));
            // Neither setting restricts this pair, so it keeps the default and collides.
            Assert.False(scene.Physics.GetIgnoreLayerCollision(L("Enemy"), L("Wall")));

            // a scene's own change stays in that scene
            scene.Physics.IgnoreLayerCollision(L("Enemy"), L("Wall"));
            // The new scene reads the same folder after the change above, so it would show the
            // change if the two shared one matrix.
            Assert.False(new Scene(new SceneOptions { ContentRoot = dir }).Physics.GetIgnoreLayerCollision(L("Enemy"), L("Wall")));

            // This folder is not created, so the scene must start without an error. Gate and
            // Enemy, kept apart by the file above, collide here.
            var bare = new Scene(new SceneOptions { ContentRoot = Path.Combine(dir, "missing") });
            Assert.False(bare.Physics.GetIgnoreLayerCollision(L("Gate"), L("Enemy")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The expected text gives the place as a path from the root $, with list positions counted
    /// from 0: "Nobody" is the second name of the first pair, hence $.ignore[0][1]. The last row is
    /// cut-off JSON, where the test expects just the root as the place.
    /// </summary>
    [Theory]
    [InlineData("""{ "ignore": [["Player", "Nobody"]] }""", "$.ignore[0][1]: unknown layer 'Nobody'")]
    [InlineData("""{ "ignore": [["Player"]] }""", "$.ignore[0]: expected a pair")]
    [InlineData("""{ "collidesOnlyWith": { "Gate": "Player" } }""", "$.collidesOnlyWith.Gate: expected a list")]
    [InlineData("""{ "collidesOnlyWith": { "Gates": ["Player"] } }""", "$.collidesOnlyWith.Gates: unknown layer 'Gates'")]
    [InlineData("""{ "collide": [] }""", "$.collide: unknown setting")]
    [InlineData("""[1, 2]""", "$: expected an object")]
    [InlineData("""{ "ignore": [ """, "the-file.json: $:")]
    public void A_bad_matrix_file_fails_with_the_file_the_place_and_the_reason(string json, string message)
    {
        // Assert.Throws wants exactly this type, so a JSON reader's own exception must be turned
        // into InvalidDataException and not let through.
        var e = Assert.Throws<InvalidDataException>(() => LayerCollisionMatrix.Parse(json, "the-file.json"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("the-file.json: ", e.Message);
    }
}
