/*
 * Runs the game in a real window to check replays and fixed-step drawing. One test replays a
 * headless recording, one compares the pixels of two equal runs, and one drives the lose screen's
 * WATCH button with xdotool. That last test gets a short round from QuickLoss, then follows the
 * live game through its recordings folder, its output (Seen) and its analytics log
 * (RoundsStarted).
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tetherblade.Game.Replay;

namespace Tetherblade.Desktop.Tests;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, so these don't compete for
/// the screen or the keyboard focus.
/// </summary>
[Collection(WindowCollection.Name)]
public class ReplayWindowTests
{
    [WindowFact]
    public void A_round_recorded_headless_plays_back_identical_in_the_window()
    {
        // Takes the last recording of the shared headless run, and starts that run if no test has
        // needed it yet.
        string file = ReplayRunTests.Recordings[^1];
        int frames = RecordingFile.Read(file).FrameCount;

        var (exit, output, err) = GameProcess.Run(new[] { "--replay", file, "--replay-speed", "4" }, timeoutMs: 300_000);

        Assert.True(exit == 0, $"exit {exit}\n{output}\n{err}");
        Assert.Contains($"replay: {frames} frames, identical", output);
    }

    [WindowFact]
    public void A_fixed_step_window_run_draws_the_same_picture_every_time()
    {
        string dir = Directory.CreateTempSubdirectory("tb-fixed-step").FullName;
        try
        {
            var pictures = new List<byte[]>();
            for (int run = 0; run < 2; run++)
            {
                // Each run also gets its own data folder, so the second can't start from what the
                // first saved.
                string shot = Path.Combine(dir, $"run{run}.png");
                var (exit, _, err) = GameProcess.Run(new[]
                {
                    "--fixed-step", "--autoplay", "--seed", "4", "--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(dir, $"data{run}"),
                });
                Assert.True(exit == 0, err);
                pictures.Add(Pixels(shot));
            }
            // Compares decoded pixels, so differences in how the PNG files are packed don't
            // matter.
            Assert.Equal(pictures[0], pictures[1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A content copy whose figure falls at the first blow, and the level where the built-in
    /// player loses it soonest (found headless), so a window test plays a short round.</summary>
    private static (string content, int level) QuickLoss(string dir)
    {
        string content = ContentCopy.Make(dir);
        string player = Path.Combine(content, "Prefabs", "Player.json");
        // Matches this exact text, spaces included. Player.json written in another layout would
        // pass through with its health unchanged.
        File.WriteAllText(player, File.ReadAllText(player).Replace("\"stats\": { \"health\": 100 }", "\"stats\": { \"health\": 1 }"));
        (int level, int frames) best = (0, int.MaxValue);
        for (int level = 1; level <= 8; level++)
        {
            string data = Path.Combine(dir, "scan" + level);
            var (exit, _, err) = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "1", "--frames", "1200", "--level", level.ToString(CultureInfo.InvariantCulture), "--content-dir", content, "--data-dir", data }, withDisplay: false);
            Assert.True(exit == 0, err);
            foreach (var f in ReplayFolder.List(data))
            {
                var r = RecordingFile.Read(f);
                // Strictly fewer frames are needed to replace the best, so a tie keeps the lower
                // level. With losses after 700 frames on level 2 and 400 on levels 5 and 6, the
                // result is (5, 400). Level 0 means none was found.
                if (r.Header.Outcome == Game.Core.RoundOutcome.Lost && r.FrameCount < best.frames) best = (level, r.FrameCount);
            }
        }
        Assert.True(best.level > 0, "no level is lost quickly by a figure that falls at the first blow");
        return (content, best.level);
    }

    [WindowFact]
    public void Watch_on_the_lose_screen_plays_the_round_in_the_window_and_comes_back()
    {
        string dir = Directory.CreateTempSubdirectory("tb-watch").FullName;
        try
        {
            var (content, level) = QuickLoss(dir);
            string data = Path.Combine(dir, "data"), stats = Path.Combine(dir, "stats.json");
            // Started directly and not through GameProcess.Run, because the test has to press keys
            // and read files while the game is still running.
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Tetherblade.dll"), "--fixed-step", "--autoplay", "--seed", "1", "--level", level.ToString(CultureInfo.InvariantCulture),
                "--content-dir", content, "--data-dir", data, "--stats", stats,
            })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            // This handler runs on another thread while the test polls the text, so both sides
            // lock the same builder; Seen takes that lock too.
            game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            // Error output is drained from the start, so a full pipe can't stall the game.
            var err = game.StandardError.ReadToEndAsync();
            try
            {
                string window = InputWindowSmokeTests.WaitForWindow(game);
                // the round is written as the lose screen comes up
                var clock = Stopwatch.StartNew();
                while (ReplayFolder.List(data).Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(300)) Thread.Sleep(50);
                // Also fails if a second recording is already there, since the next lines take the
                // first file as the round just lost.
                Assert.True(ReplayFolder.List(data).Length == 1, "the round did not end");
                var recording = RecordingFile.Read(ReplayFolder.List(data)[0]);
                Assert.Equal(Game.Core.RoundOutcome.Lost, recording.Header.Outcome);
                // the keys work the screen whoever holds the pointer: down to WATCH, Enter presses it
                InputWindowSmokeTests.Tool("xdotool", "windowfocus", "--sync", window, "key", "--window", window, "Down", "Return");
                // Built from the recording's own frame count, so the line has to belong to the
                // round that was watched.
                string expected = $"replay: {recording.FrameCount} frames, identical";
                while (!Seen(output, expected) && clock.Elapsed < TimeSpan.FromSeconds(600) && !game.HasExited) Thread.Sleep(100);
                Assert.True(Seen(output, expected), "the watched round did not play through:\n" + output);
                // back in the game, the built-in player presses RESTART and then PLAY: a second round starts
                while (RoundsStarted(data) < 2 && clock.Elapsed < TimeSpan.FromSeconds(900) && !game.HasExited) Thread.Sleep(100);
                Assert.Equal(2, RoundsStarted(data));
            }
            finally
            {
                // Reached after a failed assert too, so no game is left running when the folder is
                // deleted.
                if (!game.HasExited) InputWindowSmokeTests.Tool("kill", "-TERM", game.Id.ToString(CultureInfo.InvariantCulture));
                // it writes the round it was in as it stops: the folder goes only after that
                if (!game.WaitForExit(30_000)) game.Kill();
            }
            Assert.True(game.HasExited, "the game did not stop on SIGTERM");
            // A game ended by Kill would not exit with 0, so this also shows that it stopped by
            // itself on SIGTERM.
            Assert.True(game.ExitCode == 0, err.Result);
            using var figures = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
            // The lost round and the one after RESTART make two; the watched replay must not count
            // as a round started.
            Assert.Equal(2, figures.RootElement.GetProperty("rounds_started").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Counts the log lines that hold a round_start event, and gives 0 until the game has created
    /// the log.
    /// </summary>
    private static int RoundsStarted(string data)
    {
        string log = Path.Combine(data, "analytics", "events.jsonl");
        if (!File.Exists(log)) return 0;
        // FileShare.ReadWrite lets the log be opened while the game still has it open for writing.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        int n = 0;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            if (line.Contains("\"round_start\"", StringComparison.Ordinal)) n++;
        return n;
    }

    private static bool Seen(System.Text.StringBuilder output, string line)
    {
        lock (output) return output.ToString().Contains(line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Converts to four bytes per pixel whatever the PNG's format, so a 540 by 960 picture gives
    /// 2,073,600 bytes. ToArray copies them out before UnloadImage frees the native memory.
    /// </summary>
    private static unsafe byte[] Pixels(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
