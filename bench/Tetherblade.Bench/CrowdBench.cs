using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tetherblade.Game;
using Tetherblade.Game.Core;

namespace Tetherblade.Bench;

/// <summary>
/// The whole game headless with 25 to 400 tough enemies of one kind, sword fighters or archers, spread over
/// a wide walled stage and fighting the built-in player (kept standing by a deep, topped-up pool of health). So the crowd does not pile up on
/// the player, every half second the ones that have stood by it for three seconds are sent back to a spot
/// far from it: most walk, some strike, all the time. Each size is timed per frame after a warm-up; the scaling figure is the
/// worst cost(2N) / cost(N) over the doublings. Ends with the RESULT line.
/// </summary>
public static class CrowdBench
{
    private static readonly int[] Sizes = { 25, 50, 100, 200, 400 };
    private const int Frames = 1200;
    private const int Warmup = 600;
    private const int ScatterEvery = 30;
    // each size is run this many times, the median counts: on a shared machine five left the scaling figures ±0.3 apart between runs
    private const int Runs = 9;
    private const float ReachedDistance = 3f;
    private const int FramesAtPlayer = 180;
    private const float ScatterMinDistance = 8f;
    // the stage's spawn grid: 25 × 25 points one unit apart
    private const int GridHalf = 12;
    private const float FrameTime = 1f / 60f;
    private const int PlayerHealth = 1_000_000;

    /// <summary>"--only Archer 400" times one kind at one size (for a profiler) and prints no RESULT.</summary>
    public static int Run(string[] args)
    {
        GameContent.Register();
        int only = Array.IndexOf(args, "--only");
        if (only >= 0 && only + 2 < args.Length)
            return Measure(args[only + 1], int.Parse(args[only + 2], CultureInfo.InvariantCulture), out _) ? 0 : 1;
        var melee = new double[Sizes.Length];
        var ranged = new double[Sizes.Length];
        bool ok = true;
        // a first pass of each kind is not counted: it compiles the code the timed ones run
        Measure("Melee", 100, out _, quiet: true);
        Measure("Archer", 100, out _, quiet: true);
        // rounds taken in turn over every size, so drift in the machine's load touches all sizes alike
        var meleeRuns = new double[Sizes.Length][];
        var rangedRuns = new double[Sizes.Length][];
        for (int i = 0; i < Sizes.Length; i++) { meleeRuns[i] = new double[Runs]; rangedRuns[i] = new double[Runs]; }
        for (int r = 0; r < Runs; r++)
            for (int i = 0; i < Sizes.Length; i++)
            {
                ok &= Measure("Melee", Sizes[i], out meleeRuns[i][r], quiet: r > 0);
                ok &= Measure("Archer", Sizes[i], out rangedRuns[i][r], quiet: r > 0);
            }
        for (int i = 0; i < Sizes.Length; i++)
        {
            melee[i] = Median(meleeRuns[i]);
            ranged[i] = Median(rangedRuns[i]);
            Console.WriteLine(FormattableString.Invariant($"{Sizes[i],3} enemies: melee {melee[i]:0.000} ms, ranged {ranged[i]:0.000} ms a frame (median of {Runs})"));
        }
        double meleeScaling = WorstDoubling(melee), rangedScaling = WorstDoubling(ranged);
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT melee_scaling_max={meleeScaling:0.00} ranged_scaling_max={rangedScaling:0.00} ms_400_melee={melee[^1]:0.000} ms_400_ranged={ranged[^1]:0.000}"));
        return ok ? 0 : 1;
    }

    private static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        return v[v.Length / 2];
    }

    private static double WorstDoubling(double[] ms)
    {
        double worst = 0;
        for (int i = 1; i < ms.Length; i++) worst = Math.Max(worst, ms[i] / ms[i - 1]);
        return worst;
    }

    private static bool Measure(string kind, int enemies, out double meanMs, bool quiet = false)
    {
        string content = StressContent.Build([(kind, enemies)], GridHalf, GridHalf);
        string data = Path.Combine(Path.GetTempPath(), "tetherblade-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var host = StressContent.Start(content, data, FrameTime, out var ui);
            var scene = host.Scene;
            var rng = new Random(enemies);
            var near = new Dictionary<Tetherblade.Game.Enemies.EnemyController, int>();

            double total = 0, pairs = 0, contacts = 0, distance = 0;
            int live = int.MaxValue, attacking = 0, heals = 0;
            var watch = new Stopwatch();
            long bytes = 0;
            // the wave comes out a few at a time: the warm-up counts from the frame the whole crowd is live
            for (int f = 0; f < 60 * 60 && (GameCore.Instance?.enabledEnemies?.Items.Count ?? 0) < enemies; f++)
            {
                host.Pointer.NextFrame();
                ui.Update();
                scene.Step(FrameTime);
                KeepStanding(GameCore.Instance?.player);
            }
            for (int f = -Warmup; f < Frames; f++)
            {

                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Pointer.NextFrame();
                ui.Update();
                scene.Step(FrameTime);
                watch.Stop();
                if (f >= 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                var core = GameCore.Instance;
                var player = core?.player;
                if (KeepStanding(player) && f >= 0) heals++;
                var crowd = core?.enabledEnemies?.Items;
                if (f % ScatterEvery == 0 && player != null && crowd != null) Scatter(crowd, player.Transform.Position, rng, near);
                if (f < 0) continue;
                total += watch.Elapsed.TotalMilliseconds;
                pairs += scene.Physics.CandidatePairCount;
                contacts += scene.Physics.ContactCount;
                int n = crowd?.Count ?? 0;
                live = Math.Min(live, n);
                if (player != null && crowd != null)
                {
                    for (int i = 0; i < crowd.Count; i++)
                    {
                        float d = Flat(crowd[i].Transform.Position - player.Transform.Position).Length();
                        distance += d / crowd.Count;
                        if (d < ReachedDistance) attacking++;
                    }
                }
            }
            meanMs = total / Frames;
            if (scene.Log.ErrorCount > 0) Console.Error.WriteLine($"{scene.Log.ErrorCount} errors logged during the run");
            if (!quiet) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind,-6} {enemies,3} live (fewest {live}): {meanMs:0.000} ms/frame, {bytes / Frames} B/frame, {pairs / Frames:0} candidate pairs and {contacts / Frames:0} contacts a step, mean distance to the player {distance / Frames:0.0} m, {(double)attacking / Frames:0.0} within reach, player healed {heals} times"));
            return live == enemies;
        }
        finally
        {
            try { Directory.Delete(content, true); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A deep pool of health, topped up long before it runs dry: a volley of 400 archers cannot kill
    /// the player between two frames, so the round never ends (and clears the crowd) while it is built or
    /// timed. True when it was topped up.</summary>
    private static bool KeepStanding(Tetherblade.Game.Combat.PlayerController? player)
    {
        var character = player?.character;
        if (character == null) return false;
        if (character.stats.health < PlayerHealth) { character.SetHealth(PlayerHealth); return false; }
        if (character.Health >= PlayerHealth / 2) return false;
        character.Damage(-PlayerHealth);
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Those that have been by the player long enough go back to a random spot of the grid far from it.</summary>
    private static void Scatter(List<Tetherblade.Game.Enemies.EnemyController> crowd, Vector3 player, Random rng,
        Dictionary<Tetherblade.Game.Enemies.EnemyController, int> near)
    {
        for (int i = 0; i < crowd.Count; i++)
        {
            var t = crowd[i].Transform;
            if (Flat(t.Position - player).Length() >= ReachedDistance) { near.Remove(crowd[i]); continue; }
            int frames = near.GetValueOrDefault(crowd[i]) + ScatterEvery;
            near[crowd[i]] = frames;
            if (frames < FramesAtPlayer) continue;
            near.Remove(crowd[i]);
            Vector3 p;
            do p = new Vector3(rng.Next(-GridHalf, GridHalf + 1), t.Position.Y, rng.Next(-GridHalf, GridHalf + 1));
            while (Flat(p - player).Length() < ScatterMinDistance);
            t.Position = p;
        }
    }
}
