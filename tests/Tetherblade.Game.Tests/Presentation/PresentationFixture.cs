/*
 * Builds the scenes, game data, level and save text that the presentation tests share. A test
 * starts with SceneWithContent, which gives the scene its own content library, and then adds the
 * objects it needs; Template reads from that library, so it needs such a scene. SaveFile produces
 * the text for both the starting save and the expected one.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Tests.Presentation;

/// <summary>Scenes with the game's content library of their own, so shared assets never carry listeners between tests.</summary>
internal static class PresentationFixture
{
    /// <summary>
    /// Runs once, before the first use of this class, so the game's component types are registered
    /// before a template is loaded.
    /// </summary>
    static PresentationFixture() => ContentTypes.Register(typeof(GameVFX).Assembly);

    public static Scene SceneWithContent(string? saveFileText = null)
    {
        var (scene, _) = GameFixture.SceneWithFakes(saveFileText);
        scene.SetService(new ContentLibrary(ContentLibrary.DefaultRoot));
        return scene;
    }

    /// <summary>
    /// Throws with the path when the template is missing, so a test stops here and not later on a
    /// null.
    /// </summary>
    public static Template Template(Scene scene, string path) =>
        scene.GetService<ContentLibrary>().LoadTemplate(path) ?? throw new InvalidOperationException($"no template {path}");

    public static GameData AddGameData(Scene scene) =>
        GameFixture.Build(scene, "GameData", o => o.AddComponent<GameData>()).GetComponent<GameData>()!;

    public static LevelController AddLevel(Scene scene, GameData data)
    {
        var level = GameFixture.Build(scene, "Level_1", o => o.AddComponent<LevelController>()).GetComponent<LevelController>()!;
        // Building the level alone doesn't make it the current one; the game data has to be
        // pointed at it.
        data.CurrentLevel = level;
        return level;
    }

    /// <summary>Sound and vibration as saved, the rest default.</summary>
    public static string SaveFile(bool sound, bool vibration) =>
        $$"""{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":{{(sound ? "true" : "false")}},"vibration":{{(vibration ? "true" : "false")}}}""";

    /// <summary>
    /// The tolerance is for the distance between the points, not for each axis: 0.0001 off on all
    /// three axes is about 0.00017 and fails.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() <= tolerance, $"expected {expected}, got {actual}");
}
