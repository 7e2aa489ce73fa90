using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tetherblade.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class InputWindowSmokeTests
{
    /// <summary>Runs the game in a window, lets <paramref name="act"/> do its part once the menu is up, waits until the game says a round started (or a minute passed), then stops it with a terminate
    /// signal (which still writes the run's figures) and returns them.</summary>
    internal static JsonElement RunAndAct(string dir, string size, Action<string> act, params string[] extra)
    {
        string stats = Path.Combine(dir, "stats.json");
        File.Delete(stats);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tetherblade.dll"), "--window", size, "--stats", stats, "--data-dir", Path.Combine(dir, "data"), "--verbose" })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = new OutputWatch(game.StandardOutput);
        try
        {
            string window = WaitForWindow(game);
            Assert.True(output.WaitFor("menu ready"), "the game showed no menu");
            act(window);
            // the round's start is what is checked, from the figures; waiting for it only times the stop
            output.WaitFor("round 1 started");
        }
        finally
        {
            if (!game.HasExited) Tool("kill", "-TERM", game.Id.ToString(CultureInfo.InvariantCulture));
        }
        Assert.True(game.WaitForExit(30_000), "the game did not stop on SIGTERM");
        Assert.True(game.ExitCode == 0, err.Result);
        return JsonDocument.Parse(File.ReadAllText(stats)).RootElement;
    }

    internal static string WaitForWindow(Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < OutputWatch.Patience)
        {
            Assert.False(game.HasExited, "the game exited before its window showed");
            // by process: other window tests may have their own game windows open on the same screen
            string id = Tool("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Tetherblade$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (id.Length > 0) return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException("no game window appeared");
    }

    internal static string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [WindowFact]
    public void A_quick_click_on_play_starts_a_round_every_time()
    {
        // where PLAY is, from the game's own layout at this window size
        System.Numerics.Vector2 play;
        using (var probe = new LayoutProbe(540, 960)) play = probe.CentreInPixels("StartButton");
        string x = ((int)play.X).ToString(CultureInfo.InvariantCulture), y = ((int)play.Y).ToString(CultureInfo.InvariantCulture);
        string dir = Directory.CreateTempSubdirectory("tb-click").FullName;
        try
        {
            int started = 0;
            for (int run = 0; run < 10; run++)
            {
                if (Directory.Exists(Path.Combine(dir, "data"))) Directory.Delete(Path.Combine(dir, "data"), true);
                // xdotool's click lets go 12 ms after pressing: both inside one frame
                var stats = RunAndAct(dir, "540x960", w => Tool("xdotool", "mousemove", "--window", w, x, y, "click", "1"));
                started += stats.GetProperty("rounds_started").GetInt32();
            }
            Assert.Equal(10, started);
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Enter_or_Space_presses_the_focused_play_button()
    {
        string dir = Directory.CreateTempSubdirectory("tb-keys").FullName;
        try
        {
            foreach (var key in new[] { "Return", "space" })
            {
                if (Directory.Exists(Path.Combine(dir, "data"))) Directory.Delete(Path.Combine(dir, "data"), true);
                var stats = RunAndAct(dir, "540x960", w => Tool("xdotool", "key", "--window", w, key));
                Assert.True(stats.GetProperty("rounds_started").GetInt32() == 1, $"{key} did not start a round");
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
