/*
 * Checks that settings changed in the pause menu survive a restart, by running the real game twice
 * on one data directory. An in-process LayoutProbe first reads the order in which focus walks the
 * menu, and that order is turned into counts of Down presses. The first run gets those keys
 * through xdotool and must end by itself. The settings file is read only after that exit, and the
 * second run must then cover the screen without being told to.
 */
using System.Diagnostics;
using System.Text.Json;
using Tetherblade.Desktop.Hosting;

namespace Tetherblade.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class SettingsWindowSmokeTests
{
    /// <summary>
    /// Starts the game on the given data directory; the caller disposes the process. Standard error
    /// is redirected too, so it is read to its end and dropped: a pipe nobody empties would fill up
    /// and block the game.
    /// </summary>
    private static Process Start(string dataDir, out OutputWatch output, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tetherblade.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--verbose");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        output = new OutputWatch(p.StandardOutput);
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    private static void Keys(string window, params string[] keys)
    {
        foreach (var k in keys)
        {
            InputWindowSmokeTests.Tool("xdotool", "key", "--window", window, k);
            Thread.Sleep(150);   // a few frames apart, as a player presses
        }
    }

    [WindowFact]
    public void Volume_and_fullscreen_set_in_the_pause_menu_come_back_after_quitting()
    {
        string dir = Directory.CreateTempSubdirectory("tb-prefs").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            // the menu's rows in the order the keys walk them, from the game's own layout
            var order = new List<string>();
            using (var probe = new LayoutProbe(540, 960))
            {
                probe.Host.Scene.MakeCurrent();
                Tetherblade.Game.Presentation.PauseMenu.Instance!.Open();
                probe.Host.Ui.Layout();
                // Focus comes round to a row already listed once the walk is complete; the limit
                // of 40 ends the loop if it never does.
                for (int i = 0; i < 40 && !order.Contains(probe.Host.Ui.Focused!.SceneObject.Name); i++)
                {
                    order.Add(probe.Host.Ui.Focused!.SceneObject.Name);
                    probe.Host.Ui.MoveFocus(+1);
                }
            }
            // The presses needed are the distance between two rows: from index 0 to index 2 gives
            // two. The target has to come later in the order, as Repeat throws on a negative
            // count.
            string[] Downs(string from, string to) => Enumerable.Repeat("Down", order.IndexOf(to) - order.IndexOf(from)).ToArray();
            using (var first = Start(data, out var output))
            {
                try
                {
                    string window = InputWindowSmokeTests.WaitForWindow(first);
                    Assert.True(output.WaitFor("menu ready"), "the game showed no menu");
                    // pause, walk down to the volume and turn it down three steps, on to fullscreen, on to QUIT
                    Keys(window, new[] { "Escape" }.Concat(Downs("Resume", "Volume")).Concat(new[] { "Left", "Left", "Left" })
                        .Concat(Downs("Volume", "Fullscreen")).Append("Return").Concat(Downs("Fullscreen", "Quit")).Append("Return").ToArray());
                    Assert.True(first.WaitForExit(20_000), "QUIT did not end the game");
                }
                finally { if (!first.HasExited) first.Kill(); }
                Assert.Equal(0, first.ExitCode);
            }
            using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, JsonSettingsStore.FileName))))
            {
                // Both values are stored as JSON strings, and GetString would throw on a number.
                Assert.Equal("70", doc.RootElement.GetProperty("audio.master").GetString());
                Assert.Equal("1", doc.RootElement.GetProperty(DesktopWindow.FullscreenKey).GetString());
            }

            // the next start comes up covering the screen
            string shot = Path.Combine(dir, "again.png");
            // No window size is passed, so a full-screen picture has to come from the stored
            // settings.
            using (var second = Start(data, out _, "--frames", "30", "--screenshot", shot))
            {
                Assert.True(second.WaitForExit(60_000));
                Assert.Equal(0, second.ExitCode);
            }
            // xdotool prints width and height on one line, parted by a space.
            var screen = InputWindowSmokeTests.Tool("xdotool", "getdisplaygeometry").Split(' ', StringSplitOptions.TrimEntries);
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try { Assert.Equal((int.Parse(screen[0]), int.Parse(screen[1])), (image.Width, image.Height)); }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }
}
