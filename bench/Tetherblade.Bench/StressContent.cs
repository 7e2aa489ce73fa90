using System.Globalization;
using System.Text;
using Tetherblade.Engine;
using Tetherblade.Game;
using Tetherblade.Game.Autoplay;

namespace Tetherblade.Bench;

/// <summary>
/// A copy of the shipped content whose level 1 is one walled stage with a single wave of tough enemies
/// (copies of the shipped kinds with a great deal of health, so the crowd keeps its size while the player
/// fights it). The saved level is 1, so the built-in player presses start and the wave comes up.
/// </summary>
public static class StressContent
{
    /// <summary>A headless game on a built folder, its saves under <paramref name="data"/>, the main scene loaded
    /// and the built-in player at the controls; step the scene and update <c>ui</c> each frame.</summary>
    public static HeadlessHost Start(string content, string data, float frameTime, out UiSystem ui)
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            ContentRoot = content,
            ContentAssemblies = [GameContent.Assembly],
            IsolatedContent = true,
            Seed = 1,
            FrameTime = frameTime,
            Log = new LogBook { Sink = null },
            // haptics that keep no record, so allocation counts are the game's own
            Platform = new Platform { DataFolder = data, Haptics = new NoHaptics { Keep = false } },
        });
        ui = new UiSystem(host.Scene, host.Pointer);
        host.LoadScene("Scenes/Main");
        Autoplayer.Attach(host.Scene, host.Pointer);
        return host;
    }

    /// <summary>Builds the folder; <paramref name="units"/> are (shipped template name, count). The stage's
    /// spawn grid is (2 × cols + 1) × (2 × rows + 1) points one unit apart, inside walls just beyond it.
    /// Delete the folder when done.</summary>
    public static string Build(IReadOnlyList<(string kind, int count)> units, int cols = 3, int rows = 7)
    {
        string shipped = ContentLibrary.DefaultRoot;
        string root = Path.Combine(Path.GetTempPath(), "tetherblade-bench", "content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var wave = new StringBuilder();
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (kind, count) in units)
        {
            if (count <= 0) continue;
            if (made.Add(kind))
            {
                string path = Path.Combine(root, "Prefabs", "Enemies", kind + ".json");
                string json = File.ReadAllText(path);
                // the same figure with a great deal of health, under its own name and pool
                json = json.Replace($"\"name\": \"{kind}\"", $"\"name\": \"Tough{kind}\"");
                json = System.Text.RegularExpressions.Regex.Replace(json, "\"stats\":\\s*\\{\\s*\"health\":\\s*\\d+\\s*\\}", "\"stats\": { \"health\": 1000000 }");
                File.WriteAllText(Path.Combine(root, "Prefabs", "Enemies", "Tough" + kind + ".json"), json);
            }
            if (wave.Length > 0) wave.Append(", ");
            wave.Append(string.Create(CultureInfo.InvariantCulture,
                $$"""{ "type": "Mob", "enemyTemplate": { "template": "Prefabs/Enemies/Tough{{kind}}" }, "count": {{count}} }"""));
        }
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Stress"));
        File.WriteAllText(Path.Combine(root, "Assets", "Stress", "Wave.json"), $$"""{ "type": "Wave", "units": [ {{wave}} ] }""");
        File.WriteAllText(Path.Combine(root, "Assets", "Stress", "Stage.json"), """{ "type": "Stage", "waves": [ { "asset": "Stress/Wave" } ] }""");
        float x = cols + 1.45f, z = rows + 0.75f, width = 2 * x + 0.5f, length = 2 * z + 0.5f;
        string level = string.Create(CultureInfo.InvariantCulture, $$"""
            { "name": "Level_1",
              "components": [ { "type": "LevelController", "spawnInterval": 0,
                                "stages": [ { "asset": "Stress/Stage" } ],
                                "cameraPositions": [ { "ref": "Mark" } ] } ],
              "children": [
                { "name": "Stage", "components": [ { "type": "StageController", "AnchorParent": { "ref": "Stage/Anchors" }, "maxColCoord": {{cols}}, "maxRowCoord": {{rows}} } ],
                  "children": [ { "name": "Anchors", "children": [
                    { "template": "Prefabs/Anchor", "position": [-1.4, 0, -3] }, { "template": "Prefabs/Anchor", "position": [1.4, 0, 0] },
                    { "template": "Prefabs/Anchor", "position": [-1.4, 0, 3] } ] } ] },
                { "template": "Prefabs/Walls/Wall", "name": "Left", "position": [{{-x}}, 0, 0], "scale": [0.5, 1.2, {{length}}] },
                { "template": "Prefabs/Walls/Wall", "name": "Right", "position": [{{x}}, 0, 0], "scale": [0.5, 1.2, {{length}}] },
                { "template": "Prefabs/Walls/Wall", "name": "Back", "position": [0, 0, {{-z}}], "scale": [{{width}}, 1.2, 0.5] },
                { "template": "Prefabs/Walls/Wall", "name": "Front", "position": [0, 0, {{z}}], "scale": [{{width}}, 1.2, 0.5] },
                { "name": "Mark", "position": [0, 16, {{-z - 0.75f}}] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "Prefabs", "Levels", "Level_1.json"), level);
        return root;
    }
}
