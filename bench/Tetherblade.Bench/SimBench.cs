using System.Diagnostics;
using Tetherblade.Game;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Core;
using Tetherblade.Game.Replay;

namespace Tetherblade.Bench;

/// <summary>
/// The whole game headless on a stress level: one walled stage whose single wave brings 100 enemies (sword
/// fighters, shield bearers and dummies) that stay alive, against the built-in player, who is kept alive
/// too. After the wave is out, frames are timed one by one and their managed allocation counted. The same
/// stage with a single enemy is timed in the same run as the reference, so the cost of the crowd reads as
/// a ratio. The crowd runs once more with the round recorder switched off, so what recording costs reads as
/// a ratio of the two and a difference in bytes (after a crowd run that only warms the code up, which
/// otherwise favours whichever crowd run comes second). Ends with the RESULT line.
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
        var empty = Measure(1, kinds, record: true);
        // a crowd run first that counts for nothing: the code the crowd runs gets its optimised form, so the
        // two crowd runs compared below meet the same code
        Measure(Enemies, kinds, record: false);
        var full = Measure(Enemies, kinds, record: true);
        var unrecorded = Measure(Enemies, kinds, record: false);
        Console.WriteLine(FormattableString.Invariant($"{empty.live} live enemy: mean {empty.mean:0.000} ms, p99 {empty.p99:0.000} ms, {empty.bytes} B/frame"));
        Console.WriteLine(FormattableString.Invariant($"{full.live} live enemies: mean {full.mean:0.000} ms, p99 {full.p99:0.000} ms, {full.bytes} B/frame"));
        Console.WriteLine(FormattableString.Invariant($"{full.live} over {empty.live}: mean x{full.mean / empty.mean:0.00}, p99 x{full.p99 / empty.p99:0.00}"));
        Console.WriteLine(FormattableString.Invariant($"{unrecorded.live} live enemies, not recorded: mean {unrecorded.mean:0.000} ms, p99 {unrecorded.p99:0.000} ms, {unrecorded.bytes} B/frame"));
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT budget_share_mean={full.mean / RunStats.FrameBudgetMs:0.#####} budget_share_p99={full.p99 / RunStats.FrameBudgetMs:0.#####} bytes_per_frame={full.bytes} live_enemies={full.live} recording_mean_ratio={full.mean / unrecorded.mean:0.###} recording_bytes_per_frame={full.bytes - unrecorded.bytes}"));
        return full.live == Enemies ? 0 : 1;
    }

    private static (double mean, double p99, long bytes, int live) Measure(int enemies, string[]? kinds, bool record)
    {
        string content = StressContent.Build(Units(enemies, kinds));
        string data = Path.Combine(Path.GetTempPath(), "tetherblade-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var host = StressContent.Start(content, data, FrameTime, out var ui);
            var scene = host.Scene;
            var recorder = RoundRecorder.Instance;
            if (recorder == null) throw new InvalidOperationException("the main scene has no round recorder");
            recorder.recordRounds = record;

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

    /// <summary>Forty per cent sword fighters, thirty shield bearers, the rest dummies; or the named kinds in
    /// equal shares.</summary>
    private static List<(string, int)> Units(int enemies, string[]? only)
    {
        var units = new List<(string, int)>();
        if (only != null)
        {
            for (int i = 0; i < only.Length; i++)
                units.Add((only[i], enemies / only.Length + (i < enemies % only.Length ? 1 : 0)));
            return units;
        }
        int melee = Math.Max(enemies * 4 / 10, 1), protector = enemies * 3 / 10;
        units.Add((MeleeKinds[0], melee));
        units.Add((MeleeKinds[1], protector));
        units.Add((MeleeKinds[2], enemies - melee - protector));
        return units;
    }
}
