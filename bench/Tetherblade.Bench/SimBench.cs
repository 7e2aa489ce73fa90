using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tetherblade.Engine;
using Tetherblade.Game;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Core;

namespace Tetherblade.Bench;

/// <summary>
/// The whole game headless on a stress level: one walled stage whose single wave brings 100 enemies (sword
/// fighters, shield bearers and dummies) that stay alive, against the built-in player, who is kept alive
/// too. After the wave is out, frames are timed one by one and their managed allocation counted. The same
/// stage with a single enemy is timed in the same run as the reference, so the cost of the crowd reads as
/// a ratio. Ends with the RESULT line.
/// </summary>
public static class SimBench
{
    private const int Enemies = 100;
    private const int Frames = 6000;
    // long enough for the wave to come out and the engine's lists to reach their working sizes
    private const int Warmup = 1200;
    private const float FrameTime = 1f / 60f;

    private static readonly string[] MeleeKinds = { "Melee", "Protector", "Dummy" };

    /// <summary>"--kinds Archer,Mage,Tower" fills the crowd with those templates in equal shares instead.</summary>
    public static int Run(string[] args)
    {
        GameContent.Register();
        int at = Array.IndexOf(args, "--kinds");
        string[]? kinds = at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
        var empty = Measure(1, kinds);
        var full = Measure(Enemies, kinds);
        Console.WriteLine(FormattableString.Invariant($"{empty.live} live enemy: mean {empty.mean:0.000} ms, p99 {empty.p99:0.000} ms, {empty.bytes} B/frame"));
        Console.WriteLine(FormattableString.Invariant($"{full.live} live enemies: mean {full.mean:0.000} ms, p99 {full.p99:0.000} ms, {full.bytes} B/frame"));
        Console.WriteLine(FormattableString.Invariant($"{full.live} over {empty.live}: mean x{full.mean / empty.mean:0.00}, p99 x{full.p99 / empty.p99:0.00}"));
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT budget_share_mean={full.mean / RunStats.FrameBudgetMs:0.#####} budget_share_p99={full.p99 / RunStats.FrameBudgetMs:0.#####} bytes_per_frame={full.bytes} live_enemies={full.live}"));
        return full.live == Enemies ? 0 : 1;
    }

    private static (double mean, double p99, long bytes, int live) Measure(int enemies, string[]? kinds)
    {
        string content = StressContent(enemies, kinds);
        string data = Path.Combine(Path.GetTempPath(), "tetherblade-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new HeadlessHostOptions
            {
                ContentRoot = content,
                ContentAssemblies = [GameContent.Assembly],
                IsolatedContent = true,
                Seed = 1,
                FrameTime = FrameTime,
                Log = new LogBook { Sink = null },
                // a haptics stand-in that keeps no record, so the count is the game's own
                Platform = new Platform { DataFolder = data, Haptics = new QuietHaptics() },
            });
            var ui = new UiSystem(host.Scene, host.Pointer);
            host.LoadScene("Scenes/Main");
            Autoplayer.Attach(host.Scene, host.Pointer);
            var scene = host.Scene;

            var times = new double[Frames];
            long bytes = 0;
            int live = 0;
            var watch = new Stopwatch();
            for (int f = -Warmup; f < Frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Pointer.NextFrame();
                ui.Update();
                scene.Step(FrameTime);
                watch.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // the player is kept standing so the round, and the crowd, last the whole run
                var player = GameCore.Instance?.player;
                if (player?.character != null && player.character.Health < 60) player.character.Damage(-1000);
                if (f < 0) continue;
                times[f] = watch.Elapsed.TotalMilliseconds;
                bytes += allocated;
                live = GameCore.Instance?.enabledEnemies?.Items.Count ?? 0;
            }
            if (scene.Log.ErrorCount > 0) Console.Error.WriteLine($"{scene.Log.ErrorCount} errors logged during the run");
            double sum = 0;
            for (int i = 0; i < Frames; i++) sum += times[i];
            Array.Sort(times);
            return (sum / Frames, times[(int)Math.Ceiling(0.99 * Frames) - 1], bytes / Frames, live);
        }
        finally
        {
            try { Directory.Delete(content, true); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The shipped content with level 1 replaced by the stress stage, and tough copies of the
    /// enemies so that the crowd stays at its size while the player fights it.</summary>
    private static string StressContent(int enemies, string[]? only)
    {
        string shipped = ContentLibrary.DefaultRoot;
        string root = Path.Combine(Path.GetTempPath(), "tetherblade-bench", "content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string[] kinds = only ?? MeleeKinds;
        foreach (var kind in kinds)
        {
            string path = Path.Combine(root, "Prefabs", "Enemies", kind + ".json");
            string json = File.ReadAllText(path);
            // the same figure with a great deal of health, under its own name and pool
            json = json.Replace($"\"name\": \"{kind}\"", $"\"name\": \"Tough{kind}\"");
            json = System.Text.RegularExpressions.Regex.Replace(json, "\"stats\":\\s*\\{\\s*\"health\":\\s*\\d+\\s*\\}", "\"stats\": { \"health\": 1000000 }");
            File.WriteAllText(Path.Combine(root, "Prefabs", "Enemies", "Tough" + kind + ".json"), json);
        }
        var units = new StringBuilder();
        if (only != null)
        {
            for (int i = 0; i < only.Length; i++)
            {
                int count = enemies / only.Length + (i < enemies % only.Length ? 1 : 0);
                if (count == 0) continue;
                if (units.Length > 0) units.Append(", ");
                units.Append(Unit("Tough" + only[i], count));
            }
        }
        else
        {
            int melee = Math.Max(enemies * 4 / 10, 1), protector = enemies * 3 / 10, dummy = enemies - melee - protector;
            units.Append(Unit("ToughMelee", melee)).Append(", ").Append(Unit("ToughProtector", protector)).Append(", ").Append(Unit("ToughDummy", dummy));
        }
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Stress"));
        File.WriteAllText(Path.Combine(root, "Assets", "Stress", "Wave.json"), $$"""{ "type": "Wave", "units": [ {{units}} ] }""");
        File.WriteAllText(Path.Combine(root, "Assets", "Stress", "Stage.json"), """{ "type": "Stage", "waves": [ { "asset": "Stress/Wave" } ] }""");
        File.WriteAllText(Path.Combine(root, "Prefabs", "Levels", "Level_1.json"), """
            { "name": "Level_1",
              "components": [ { "type": "LevelController", "spawnInterval": 0,
                                "stages": [ { "asset": "Stress/Stage" } ],
                                "cameraPositions": [ { "ref": "Mark" } ] } ],
              "children": [
                { "name": "Stage", "components": [ { "type": "StageController", "AnchorParent": { "ref": "Stage/Anchors" }, "maxColCoord": 3, "maxRowCoord": 7 } ],
                  "children": [ { "name": "Anchors", "children": [
                    { "template": "Prefabs/Anchor", "position": [-1.4, 0, -3] }, { "template": "Prefabs/Anchor", "position": [1.4, 0, 0] },
                    { "template": "Prefabs/Anchor", "position": [-1.4, 0, 3] } ] } ] },
                { "template": "Prefabs/Walls/Wall", "name": "Left", "position": [-4.45, 0, 0], "scale": [0.5, 1.2, 16] },
                { "template": "Prefabs/Walls/Wall", "name": "Right", "position": [4.45, 0, 0], "scale": [0.5, 1.2, 16] },
                { "template": "Prefabs/Walls/Wall", "name": "Back", "position": [0, 0, -7.75], "scale": [9.4, 1.2, 0.5] },
                { "template": "Prefabs/Walls/Wall", "name": "Front", "position": [0, 0, 7.75], "scale": [9.4, 1.2, 0.5] },
                { "name": "Mark", "position": [0, 16, -8.5] } ] }
            """);
        // the saved level is 1: the stress stage comes up and the built-in player presses start
        return root;
    }

    private sealed class QuietHaptics : IHaptics
    {
        public void Play(HapticPattern pattern) { }
    }

    private static string Unit(string template, int count) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{ "type": "Mob", "enemyTemplate": { "template": "Prefabs/Enemies/{{template}}" }, "count": {{count}} }""");
}
