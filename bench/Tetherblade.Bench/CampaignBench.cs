using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Level;

namespace Tetherblade.Bench;

/// <summary>
/// The difficulty report: every level of the shipped campaign played by the built-in player from seeds 1–5
/// (each seed retries until its first win). Per level: the rounds won of the rounds played, the game time
/// of the winning rounds, the lowest health left in them, a strain figure (health lost, and a quarter of a
/// life per round lost) and the simulation's share of a 60 Hz frame.
/// Levels run side by side on separate threads, which can only make the cost figures higher; "--jobs 1"
/// plays them one after another for the cost figures; "--per-seed" adds a line per seed (a seed not won always has one). "--levels 3-9" and "--seeds 3" narrow the run.
/// Ends with the RESULT line.
/// </summary>
public static class CampaignBench
{
    private const float MaxSeconds = 900f;

    public static int Run(string[] args)
    {
        GameContent.Register();
        int last = Campaign.Count(ContentLibrary.DefaultRoot);
        bool perSeed = args.Contains("--per-seed");
        int from = 1, to = last, seeds = 5, jobs = Math.Max(1, Environment.ProcessorCount - 1);
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--levels")
            {
                var parts = args[i + 1].Split('-');
                from = int.Parse(parts[0], CultureInfo.InvariantCulture);
                to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
            }
            if (args[i] == "--seeds") seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--jobs") jobs = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        }
        var runs = new List<(int level, int seed)>();
        for (int l = from; l <= to; l++)
            for (int s = 1; s <= seeds; s++) runs.Add((l, s));
        var results = new LevelTrial.Result[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs },
            i => results[i] = LevelTrial.Play(runs[i].level, runs[i].seed, MaxSeconds));

        // strain: health lost in the winning rounds, and a quarter of a life for each round lost per seed
        Console.WriteLine("level  won/rounds  win time s (mean, max)  lowest health (min, mean)  strain  budget mean  p99   errors");
        bool allWon = true;
        int errors = 0;
        double worstMean = 0, worstP99 = 0;
        for (int l = from; l <= to; l++)
        {
            var rs = results.Where(r => r.Level == l).ToList();
            int won = rs.Count(r => r.Won), rounds = rs.Sum(r => r.Rounds), err = rs.Sum(r => r.Errors);
            var wins = rs.Where(r => r.Won).ToList();
            double meanT = wins.Count > 0 ? wins.Average(r => r.WinSeconds) : double.NaN;
            double maxT = wins.Count > 0 ? wins.Max(r => r.WinSeconds) : double.NaN;
            double minH = wins.Count > 0 ? wins.Min(r => r.LowestHealth * 100.0 / Math.Max(1, r.MaxHealth)) : double.NaN;
            double meanH = wins.Count > 0 ? wins.Average(r => r.LowestHealth * 100.0 / Math.Max(1, r.MaxHealth)) : double.NaN;
            double strain = (100 - meanH) + 25.0 * (rounds - won) / Math.Max(1, rs.Count);
            double bm = rs.Max(r => r.SimMsMean) / RunStats.FrameBudgetMs, bp = rs.Max(r => r.SimMsP99) / RunStats.FrameBudgetMs;
            worstMean = Math.Max(worstMean, bm);
            worstP99 = Math.Max(worstP99, bp);
            allWon &= rs.All(r => r.Won);
            errors += err;
            foreach (var r in rs)
                if (perSeed || !r.Won)
                    Console.WriteLine(FormattableString.Invariant($"       seed {r.Seed}: won {r.Won}, rounds {r.Rounds}, win time {r.WinSeconds:0.0} s, lowest health {r.LowestHealth} {r.Where}"));
            Console.WriteLine(FormattableString.Invariant(
                $"{l,5}  {won,3}/{rounds,-6}  {meanT,8:0.0} {maxT,8:0.0}         {minH,6:0}% {meanH,6:0}%          {strain,6:0}  {bm * 100,8:0.00}% {bp * 100,6:0.00}%  {err}"));
        }
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT levels={to - from + 1} all_won={allWon.ToString().ToLowerInvariant()} errors={errors} worst_budget_share_mean={worstMean:0.#####} worst_budget_share_p99={worstP99:0.#####}"));
        return allWon && errors == 0 ? 0 : 1;
    }
}
