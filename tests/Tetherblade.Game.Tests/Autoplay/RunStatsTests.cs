/*
 * Tests RunStats, which gathers per-frame cost and allocation, along with round and level
 * progress, into the figures of a run's report. The caller passes RecordFrame the milliseconds and
 * bytes of a frame that has just ended, and RecordFrame also reads rounds and levels from the
 * current scene's game if there is one. That is why the tests with made-up numbers first create an
 * empty Scene, while the last two step a real GameSession and record after each step. Warm-up
 * frames, and frames in which a level loads or a round starts or is won, are kept out of the
 * steady allocation figure.
 */
using System.Text.Json;
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Level;
using Tetherblade.Game.Tests.Level;

namespace Tetherblade.Game.Tests.Autoplay;

public class RunStatsTests
{
    [Fact]
    public void Mean_p99_and_steady_allocation_come_from_the_recorded_frames()
    {
        _ = new Scene(); // current, and without a game: no rounds to read
        var stats = new RunStats { WarmupFrames = 2 };
        // 100 frames: 98 at 1 ms and two spikes; allocation during warm-up and once later
        for (int i = 0; i < 100; i++)
        {
            double ms = i == 50 ? 30 : i == 70 ? 20 : 1;
            long bytes = i < 2 ? 1_000_000 : i == 80 ? 392 : 0;
            stats.RecordFrame(ms, bytes);
        }
        Assert.Equal(100, stats.Frames);
        // Warm-up applies to allocation only: the mean and p99 take in all 100 frames.
        Assert.Equal((98 + 30 + 20) / 100.0, stats.SimMsMean, 4);
        Assert.Equal(20.0, stats.SimMsP99, 4); // rank 99 of 100: the smaller spike
        Assert.Equal(4, stats.BytesPerFrame);  // 392 bytes over 98 steady frames
    }

    [Fact]
    public void The_runtime_cache_growing_in_a_frame_is_counted_apart_but_only_when_this_thread_made_it()
    {
        _ = new Scene();
        var stats = new RunStats { WarmupFrames = 0 };
        for (int i = 0; i < 100; i++)
        {
            // frame 10: the game's 200 bytes and the runtime's table; frame 20: a table another thread
            // made (more than this thread allocated), which stays the game's 96 bytes
            long bytes = i == 10 ? 200 + 98_352 : i == 20 ? 96 : 0;
            // The growth is subtracted only where the thread's own bytes can cover it. Frame 10
            // has 98,552 bytes, so 200 remain; frame 20 has just 96, so nothing is taken off and
            // its table is left out of RuntimeBytes.
            long runtime = i == 10 || i == 20 ? 98_352 : 0;
            stats.RecordFrame(0.1, bytes, runtime);
        }
        // Integer division drops the fraction: 296 / 100 gives 2, and the raw 98,648 / 100 gives
        // 986.
        Assert.Equal(2, stats.BytesPerFrame);              // 296 bytes of the game's over 100 frames
        Assert.Equal(986, stats.BytesPerFrameRaw);         // every byte this thread allocated
        Assert.Equal(98_352, stats.RuntimeBytes);
        using var doc = JsonDocument.Parse(stats.ToJson());
        Assert.Equal(986, doc.RootElement.GetProperty("bytes_per_frame_raw").GetInt64());
        Assert.Equal(98_352, doc.RootElement.GetProperty("runtime_cache_bytes").GetInt64());
    }

    [Fact]
    public void File_carries_every_member_with_budget_shares()
    {
        _ = new Scene();
        var stats = new RunStats { LevelReached = 4, Errors = 1 };
        // Each frame costs a tenth of the budget, so both shares are 0.1 whatever the budget is.
        for (int i = 0; i < 10; i++) stats.RecordFrame(RunStats.FrameBudgetMs / 10, 0);
        // With no game in the scene, the rounds are reported by hand. These calls name no level,
        // so highest_level_won stays 0 in the file.
        stats.RoundStarted(); stats.RoundStarted(); stats.RoundWon(); stats.RoundLost();
        // The folder does not exist yet, so Write has to create it.
        string path = Path.Combine(Path.GetTempPath(), "tb-stats-" + Guid.NewGuid().ToString("N"), "S.json");
        stats.Write(path);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(10, root.GetProperty("frames").GetInt32());
        Assert.Equal(0.1, root.GetProperty("budget_share_mean").GetDouble(), 4);
        Assert.Equal(0.1, root.GetProperty("budget_share_p99").GetDouble(), 4);
        Assert.Equal(RunStats.FrameBudgetMs / 10, root.GetProperty("sim_ms_mean").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("bytes_per_frame").GetInt64()); // all frames were warm-up
        Assert.Equal(2, root.GetProperty("rounds_started").GetInt32());
        Assert.Equal(1, root.GetProperty("rounds_won").GetInt32());
        Assert.Equal(1, root.GetProperty("rounds_lost").GetInt32());
        Assert.Equal(4, root.GetProperty("level_reached").GetInt32());
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        Assert.Equal(0, root.GetProperty("highest_level_won").GetInt32());
        Assert.Equal(0, root.GetProperty("campaign_cleared").GetInt32());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>
    /// With no frames recorded the averages have nothing to divide by and must still come out as 0.
    /// </summary>
    [Fact]
    public void An_empty_run_reports_zeros()
    {
        var stats = new RunStats();
        Assert.Equal(0, stats.SimMsMean);
        Assert.Equal(0, stats.SimMsP99);
        Assert.Equal(0, stats.BytesPerFrame);
    }

    [Fact]
    public void Rounds_and_the_level_reached_are_read_from_the_game_and_its_turns_are_not_steady_play()
    {
        var s = GameSession.Start(contentRoot: TestLevels.Content(null, new[] { new[] { new TestLevels.Unit("Post", 1) } }));
        var stats = new RunStats { WarmupFrames = 0 };
        // The two sizes are far apart so a misfiled frame shows: a single turn counted among 100
        // steady frames would lift the average from 8 to 17.
        const long Turn = 1000, Steady = 8;
        int turns = 0;
        // Steps first, then records, so RecordFrame sees the state the frame left behind.
        void Frame(long bytes)
        {
            s.Step();
            stats.RecordFrame(0.1, bytes);
        }
        Frame(Turn); turns++;              // the level loads
        Frame(Steady);
        s.Tap(s.UI.startScreen!);
        // The tap itself started the round, so this records without a step and the change falls on
        // this frame.
        stats.RecordFrame(0.1, Turn); turns++; // the round started
        // Held on to so that the checks below read this level's state, whatever CurrentLevel
        // refers to after the win.
        var level = s.Data.CurrentLevel!;
        while (s.Core.enabledEnemies!.Items.Count == 0) Frame(Steady);
        s.Core.enabledEnemies.Items[0].character!.Damage(1000);
        // The bound ends the loop if the win never comes, and the assertion after it then fails.
        for (int guard = 0; guard < 600; guard++)
        {
            s.Step();
            bool won = level.levelState == LevelController.LevelState.Win; // won and back in the menu
            stats.RecordFrame(0.1, won ? Turn : Steady);
            if (won) { turns++; break; }
        }
        Assert.Equal(LevelController.LevelState.Win, level.levelState);

        Assert.Equal((1, 1, 0), (stats.RoundsStarted, stats.RoundsWon, stats.RoundsLost));
        // LevelReached is the level up next, one past the highest won.
        Assert.Equal(2, stats.LevelReached);
        Assert.Equal(1, stats.HighestLevelWon);
        Assert.Equal(0, stats.CampaignCleared);
        Assert.Equal(Steady, stats.BytesPerFrame);
        // This average keeps the three turn frames (load, start and win) that BytesPerFrame leaves
        // out.
        Assert.Equal((Turn * turns + Steady * (stats.Frames - turns)) / stats.Frames, stats.BytesPerFrameAll);
    }

    [Fact]
    public void Winning_the_last_level_counts_as_the_highest_won_and_one_ending_shown()
    {
        int last = GameSession.LastLevel();
        // The save is written in the prepare callback so the session starts on the last level
        // instead of the first.
        var s = GameSession.Start(prepare: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), $$"""{"level":{{last}}}""");
        });
        var stats = new RunStats();
        void Frame() { s.Step(); stats.RecordFrame(0.1, 0); }
        Frame(); Frame();
        s.Tap(s.UI.startScreen!);
        Frame();
        // the last wave's end as the level controller runs it
        s.Data.CurrentLevel!.SetLevelState(LevelController.LevelState.Win);
        s.Core.LevelWin();
        // RecordFrame notices the win by reading the game, so a frame has to be recorded after it.
        Frame();

        Assert.Equal((1, 1), (stats.RoundsStarted, stats.RoundsWon));
        Assert.Equal(last, stats.HighestLevelWon);
        Assert.Equal(1, stats.CampaignCleared);
        // The level number moves on even past the campaign's last level.
        Assert.Equal(last + 1, stats.LevelReached);
    }
}
