using System.Diagnostics;
using System.Text.Json;
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Level;
using Xunit.Abstractions;

namespace Tetherblade.Game.Tests.Autoplay;

/// <summary>
/// An hour of play by the built-in player, the whole game headless: levels won and lost, reloaded, through
/// the campaign's end and on from the first level again. What a long session would show slowly is checked at once: errors, rounds that end
/// twice or never, memory that creeps up.
/// </summary>
[Collection(MeasurementCollection.Name)]
public class SoakTests
{
    private const int Hour = 60 * 60 * 60;
    // Between the second and the last quarter the floors differ by a few tens of kilobytes. A level kept
    // alive by each load, or 32 bytes kept each frame, grows the floor by 5 to 8 MB.
    private const long AllowedGrowth = 1 << 20;
    // fixed so a failure replays exactly
    private const int Seed = 5;
    // late enough that the hour passes the ending and plays the short first levels again
    private const int FirstLevel = 27;

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void An_hour_of_autoplay_logs_no_error_ends_every_round_once_and_keeps_memory_flat()
    {
        var game = GameSession.Start(prepare: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), $$"""{"level":{{FirstLevel}}}""");
        }, localServices: true, seed: Seed);
        Autoplayer.Attach(game.Scene, game.Host.Pointer);
        // the library keeps each template it has read; read every level now, so the hour's first sight of a
        // level late in the hour does not read as growth
        game.Scene.MakeCurrent();
        for (int n = 1; n <= Campaign.LastLevel(); n++) Assert.NotNull(Resources.Load(Campaign.PathOf(n)));

        // the managed heap after a full collection, two frames into each level load (the old level is gone
        // by then), so samples of different moments compare like with like
        var samples = new List<(int frame, long bytes)>();
        object? level = null;
        int sampleAt = -1;
        bool restarted = false;
        var watch = Stopwatch.StartNew();
        for (int frame = 0; frame < Hour; frame++)
        {
            game.Step();
            var current = game.Data.CurrentLevel;
            if (!ReferenceEquals(current, level))
            {
                level = current;
                sampleAt = frame + 2;
                if (game.UI.CampaignClearedCount > 0 && game.Data.levelNumber == 1) restarted = true;
            }
            if (frame == sampleAt) samples.Add((frame, GC.GetTotalMemory(forceFullCollection: true)));
        }
        _output.WriteLine($"{Hour} frames in {watch.Elapsed.TotalSeconds:F1} s of wall time, {samples.Count} level loads");

        Assert.True(game.Log.ErrorCount == 0, string.Join("\n", game.Log.Lines));

        var rounds = Rounds(Path.Combine(game.DataFolder, "analytics", "events.jsonl"));
        _output.WriteLine($"{rounds.started} rounds started, {rounds.won} won, {rounds.lost} lost");
        Assert.True(rounds.started >= 30, $"only {rounds.started} rounds in an hour");
        Assert.True(rounds.won > 0);
        Assert.True(game.UI.CampaignClearedCount >= 1, "the hour never reached the campaign's end");
        Assert.True(restarted, "after the ending the hour never played level 1");

        // warm-up (templates read, code compiled, pools grown to their size) is the first quarter
        long Floor(int fromQuarter) => samples.Where(s => s.frame >= fromQuarter * Hour / 4 && s.frame < (fromQuarter + 1) * Hour / 4).Min(s => s.bytes);
        long early = Floor(1), late = Floor(3);
        _output.WriteLine($"heap floor {early:N0} B in the second quarter, {late:N0} B in the last");
        Assert.True(late - early <= AllowedGrowth, $"the heap grew by {late - early:N0} B from the second quarter to the last");
    }

    /// <summary>
    /// Reads the round reports of an event log: each start must be followed by exactly one end or failure
    /// of the same level and attempt before the next start; only the last round may still be running.
    /// </summary>
    private static (int started, int won, int lost) Rounds(string eventLog)
    {
        int started = 0, won = 0, lost = 0, line = 0;
        (int level, int attempt)? open = null;
        foreach (var text in File.ReadLines(eventLog))
        {
            line++;
            using var doc = JsonDocument.Parse(text);
            var args = doc.RootElement.GetProperty("arguments");
            if (doc.RootElement.GetProperty("operation").GetString() != "logAppEvent") continue;
            string name = args.GetProperty("logEvent").GetString()!;
            var p = args.GetProperty("parameters");
            var round = (p.GetProperty("level").GetInt32(), p.GetProperty("attempt").GetInt32());
            switch (name)
            {
                case "round_start":
                    Assert.True(open == null, $"line {line}: round {round} started while {open} had not ended");
                    open = round;
                    started++;
                    break;
                case "round_end":
                case "round_fail":
                    Assert.True(open == round, $"line {line}: {name} for {round}, the round running was {open?.ToString() ?? "none"}");
                    open = null;
                    if (name == "round_end") won++; else lost++;
                    break;
            }
        }
        return (started, won, lost);
    }
}
