/*
 * Runs real game processes against one data folder to check that only one of them saves there. The
 * first game holds the folder while a second plays and must leave the save untouched; the first is
 * then killed and a third must take over the lock it left behind. The steps depend on each other,
 * so they form one test. Saves are compared through the file text and its attempt counter.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Tetherblade.Desktop.Tests;

public class DataFolderLockTests
{
    /// <summary>
    /// The save sits in a "data" subfolder of the data folder, so with the test's own folder the
    /// path holds "data" twice.
    /// </summary>
    private static string Save(string data) => Path.Combine(data, "data", "USER_DATA.json");

    private static int Attempt(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Save(data)));
        return doc.RootElement.GetProperty("attempt").GetInt32();
    }

    private static (string err, int roundsStarted) Play(string data, string stats)
    {
        // Stats go to a separate file for each run, so the rounds counted belong to this process
        // alone.
        var (exit, _, err) = GameProcess.Run(new[] { "--headless", "--autoplay", "--frames", "900", "--seed", "2", "--data-dir", data, "--stats", stats }, withDisplay: false);
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        return (err, doc.RootElement.GetProperty("rounds_started").GetInt32());
    }

    [Fact]
    public void A_second_game_on_the_data_folder_says_so_once_and_saves_nothing_and_a_dead_games_lock_is_taken_over()
    {
        string dir = Directory.CreateTempSubdirectory("tb-lock").FullName;
        string data = Path.Combine(dir, "data");
        string lockFile = Path.Combine(data, "instance.lock");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tetherblade.dll"), "--headless", "--frames", "2000000000", "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            // the folder is taken before the scene loads, so a written save means the lock is held
            while (!File.Exists(Save(data)))
            {
                Assert.False(first.HasExited, "the first game ended early");
                Assert.True(DateTime.UtcNow < until, "the first game did not take the data folder");
                Thread.Sleep(50);
            }
            // Taken before the second game starts, as the text that game must leave unchanged.
            string saved = File.ReadAllText(Save(data));

            var (err, rounds) = Play(data, Path.Combine(dir, "second.json"));
            Assert.Single(err.Split('\n'), l => l.Contains("another Tetherblade is using the data folder"));
            Assert.True(rounds >= 1, "the second game did not play");
            Assert.Equal(saved, File.ReadAllText(Save(data)));

            // Kill gives the process no chance to tidy up, so the lock file stays on disk. The
            // third game therefore meets a file whose owner is dead, not a missing one.
            first.Kill();
            first.WaitForExit();
            Assert.True(File.Exists(lockFile));

            int before = Attempt(data);
            (err, rounds) = Play(data, Path.Combine(dir, "third.json"));
            Assert.DoesNotContain("another Tetherblade", err);
            Assert.True(rounds >= 1, "the third game did not play");
            // Each round started adds one to the saved attempt: from 1, three rounds must give 4.
            // This proves that the third game really saves.
            Assert.Equal(before + rounds, Attempt(data));
        }
        finally
        {
            // A failed assertion can arrive here with the first game still running, and it must
            // not outlive the test.
            if (!first.HasExited) first.Kill();
            Directory.Delete(dir, true);
        }
    }
}
