/*
 * Runs the built game as a separate process, mostly without a display, and judges it by exit code,
 * output and the stats file. The tests cover normal runs, bad arguments refused before the run,
 * stopping by signal, and autoplay's throwaway data folder. Each works in its own temporary paths,
 * so the player's real save is never involved. StopWithSignal is the shared path for signal tests:
 * start, wait for the first frame, act, signal, collect the result.
 */
using System.Text.Json;

namespace Tetherblade.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_needs_no_display_counts_its_frames_and_writes_its_figures()
    {
        string dir = Directory.CreateTempSubdirectory("tb-headless").FullName;
        try
        {
            string stats = Path.Combine(dir, "stats.json");
            var (exit, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "90", "--seed", "3", "--data-dir", Path.Combine(dir, "data"), "--stats", stats }, withDisplay: false);
            Assert.True(exit == 0, err);
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
            // headless, the whole frame is the simulated one
            var root = doc.RootElement;
            // Exact equality of doubles is intended: both figures must come from the same
            // measurements, not merely be close.
            Assert.Equal(root.GetProperty("sim_ms_mean").GetDouble(), root.GetProperty("frame_ms_mean").GetDouble());
            // A few very slow frames can pull the mean above the 99th percentile, so only half the
            // mean is demanded.
            Assert.True(root.GetProperty("frame_ms_p99").GetDouble() >= root.GetProperty("frame_ms_mean").GetDouble() * 0.5);
            Assert.True(root.GetProperty("fps_mean").GetDouble() > 0);
            Assert.True(Directory.Exists(Path.Combine(dir, "data")), "the data folder was not made");
        }
        finally { Directory.Delete(dir, true); }
    }

    // {file} is an existing plain file, so a path under it can never be written
    [Theory]
    [InlineData(2, "unknown option '--nope'", "--nope")]
    [InlineData(2, "--scene Scenes/Missing: there is no such scene", "--headless", "--frames", "1", "--scene", "Scenes/Missing")]
    [InlineData(2, "--scene Scenes/Missing: there is no such scene", "--frames", "1", "--scene", "Scenes/Missing")]   // before any window
    [InlineData(2, "--level 999 is not a level: levels go from 1 to ", "--headless", "--level", "999")]
    [InlineData(2, "--level 0 is not a level: levels go from 1 to ", "--level", "0")]
    [InlineData(2, "--stats cannot write '{file}/stats.json'", "--headless", "--frames", "1", "--stats", "{file}/stats.json")]
    [InlineData(2, "--screenshot cannot write '{file}/shot.png'", "--frames", "1", "--screenshot", "{file}/shot.png")]
    public void Errors_exit_non_zero_with_one_line_before_the_run(int code, string message, params string[] args)
    {
        // GetTempFileName also creates the file, which is what makes {file}/stats.json impossible
        // to write.
        string file = Path.GetTempFileName();
        try
        {
            // A unique name that is never created here. If it exists afterwards, the game got as
            // far as setting up its data folder, which a refused command line must not do.
            string dataDir = Path.Combine(Path.GetTempPath(), "tb-never-" + Guid.NewGuid().ToString("N"));
            var full = args.Select(a => a.Replace("{file}", file)).Concat(new[] { "--data-dir", dataDir }).ToArray();
            var (exit, output, err) = GameProcess.Run(full, withDisplay: false);
            Assert.Equal(code, exit);
            Assert.Contains(message.Replace("{file}", file), err);
            // The whole error output must be one line, so a stack trace or a second message fails
            // here even when the expected text is present.
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotContain("$:", err);
            Assert.False(Directory.Exists(dataDir), "the run started before the check");
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Help_lists_the_options_and_exits_cleanly()
    {
        var (exit, output, _) = GameProcess.Run(new[] { "--help" }, withDisplay: false);
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--level", "--seed", "--autoplay", "--cheats", "--stats" })
            Assert.Contains(option, output);
    }

    /// <summary>Starts a run far longer than the test, waits until the game has stepped its first frame,
    /// sends the signal and returns how the run ended.</summary>
    internal static (int exit, string stdout, string stderr) StopWithSignal(int signal, IEnumerable<string> args, string dataDir, bool withDisplay, Action? whileRunning = null)
    {
        // The output is watched while the game runs, because a signal sent before the first frame
        // could arrive before the game is ready to handle it.
        using var p = GameProcess.StartWatched(args.Concat(new[] { "--data-dir", dataDir }), out var output, out var stderr, withDisplay);
        // stderr.Result would block until the game closes its error stream, so it is read only if
        // the process has already exited.
        Assert.True(output.WaitFor("Tetherblade: first frame"), $"the game did not come up: {(p.HasExited ? stderr.Result : "timed out")}");
        // Runs after the first frame and before the signal, so a test can change the disk under a
        // game that has already passed its start-up checks.
        whileRunning?.Invoke();
        GameProcess.Signal(p, signal);
        // A game that ignores the signal is killed after 20 seconds and the test fails with a
        // TimeoutException, rather than waiting for all the frames asked for.
        return GameProcess.Finish(p, Task.Run(() => output.Text), stderr, timeoutMs: 20_000);
    }

    [PosixTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    [InlineData(1)]  // SIGHUP
    public void A_signal_ends_a_headless_run_cleanly_with_its_figures(int signal)
    {
        string dir = Directory.CreateTempSubdirectory("tb-signal").FullName;
        try
        {
            string stats = Path.Combine(dir, "stats.json");
            var (exit, _, err) = StopWithSignal(signal, new[] { "--headless", "--frames", "100000000", "--seed", "2", "--stats", stats }, Path.Combine(dir, "data"), withDisplay: false);
            Assert.True(exit == 0, $"exit {exit}: {err}");
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            int frames = doc.RootElement.GetProperty("frames").GetInt32();
            // The upper bound is one below the 100,000,000 frames requested, which proves that the
            // signal ended the run and not the frame count. The lower bound holds because the
            // signal waits for the first frame.
            Assert.InRange(frames, 1, 99_999_999);
        }
        finally { Directory.Delete(dir, true); }
    }

    [PosixFact]
    public void Figures_that_cannot_be_written_at_the_end_are_printed_instead_of_crashing_the_run()
    {
        string dir = Directory.CreateTempSubdirectory("tb-lost").FullName;
        try
        {
            // The test never creates the out folder. Directory.Delete throws on a missing folder,
            // so the callback below also relies on the game having made it by its first frame.
            string outDir = Path.Combine(dir, "out"), stats = Path.Combine(outDir, "stats.json");
            // the folder was fine when the run began; mid-run it becomes a plain file
            var (exit, _, err) = StopWithSignal(15, new[] { "--headless", "--frames", "100000000", "--stats", stats }, Path.Combine(dir, "data"), withDisplay: false,
                whileRunning: () => { Directory.Delete(outDir, true); File.WriteAllText(outDir, "in the way"); });
            Assert.Equal(1, exit);
            Assert.Contains($"cannot write the figures to '{stats}'", err);
            int json = err.IndexOf('{');
            Assert.True(json >= 0, err);
            // Everything from the first brace to the end is parsed, and JsonDocument rejects
            // trailing text, so the figures must be the last thing printed. A brace in an earlier
            // message would break this too.
            using var doc = JsonDocument.Parse(err[json..]);
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Autoplay_without_a_data_folder_leaves_the_players_save_alone()
    {
        string dir = Directory.CreateTempSubdirectory("tb-autoplay").FullName;
        try
        {
            // the person's own data folder, with a save at level 4, and an empty temporary folder
            string home = Path.Combine(dir, "xdg"), tmp = Path.Combine(dir, "tmp");
            string save = Path.Combine(home, "Tetherblade", "data", "USER_DATA.json");
            Directory.CreateDirectory(Path.GetDirectoryName(save)!);
            Directory.CreateDirectory(tmp);
            const string Mine = """{"dataVersion":1,"level":4,"zone":0,"bestScore":0,"attempt":9,"money":0,"sound":true,"vibration":true}""";
            File.WriteAllText(save, Mine);
            // Platforms find the user's folder through different variables, so all of them point
            // inside the test's folder. The temporary folder is redirected as well, so that
            // leftovers can be seen in an otherwise empty place.
            var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = tmp, ["HOME"] = dir, ["LOCALAPPDATA"] = home };
            string stats = Path.Combine(dir, "stats.json");

            var (exit, output, err) = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "1", "--frames", "1200", "--stats", stats }, withDisplay: false, env: env);

            Assert.True(exit == 0, err);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("throwaway data folder")).ToList();
            Assert.Single(lines);
            // The text is compared as a whole, so even a rewrite with the same values in another
            // layout counts as touching the save.
            Assert.Equal(Mine, File.ReadAllText(save));
            Assert.Empty(Directory.EnumerateFileSystemEntries(tmp));   // the throwaway folder went at exit
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            // Without this check an autoplay that did nothing would pass, since an idle game also
            // leaves the save alone.
            Assert.True(doc.RootElement.GetProperty("rounds_started").GetInt32() >= 1, "the built-in player never started a round");
            // the figures say which sounds the round asked for, though a headless run plays none
            var sounds = doc.RootElement.GetProperty("sounds");
            Assert.True(sounds.GetProperty("HookThrow").GetInt64() >= 1 && sounds.GetProperty("HookCatch").GetInt64() >= 1, sounds.ToString());

            // given a folder, autoplay uses it and says nothing about a throwaway one
            string mine = Path.Combine(dir, "chosen");
            // The same environment is kept, so the given folder is the only thing that can turn
            // the throwaway one off.
            var (exit2, output2, err2) = GameProcess.Run(new[] { "--headless", "--autoplay", "--frames", "60", "--data-dir", mine }, withDisplay: false, env: env);
            Assert.True(exit2 == 0, err2);
            Assert.DoesNotContain("throwaway", output2);
            // The save must appear within 60 frames, showing that the chosen folder is really
            // written and not just accepted.
            Assert.True(File.Exists(Path.Combine(mine, "data", "USER_DATA.json")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
