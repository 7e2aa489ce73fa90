/*
 * Starts the real game in a window and judges it from outside, by its exit code, its console and
 * the picture it saves. Runs with a set number of frames go through GameProcess.Run, mostly by way
 * of ShootWithConsole. Runs ended by a signal go through StartWatched, a wait for the first frame,
 * Signal and Finish, in that order. Pictures are not compared with stored ones: Inspect and
 * CellsIn count colours, which tells a drawn scene from a blank or flat one. Each test works in a
 * temporary directory that it deletes at the end.
 */
using Raylib_cs;

namespace Tetherblade.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    /// <summary>Distinct colours, the share of the most common one, and the coarse colour cells (16 levels a
    /// channel) that hold at least 1/2000 of the picture: a gradient fills a dozen, a drawn scene many.</summary>
    internal static unsafe (int width, int height, int distinct, double topShare, int cells) Inspect(string png)
    {
        var image = Raylib.LoadImage(png);
        // Raylib reports a failed load as an image of size zero, so this is checked before any
        // pixel is read.
        Assert.True(image.Width > 0 && image.Height > 0, $"{png} is not a readable image");
        try
        {
            // The colours are a separate native array with its own unload call, apart from the
            // image's.
            var colors = Raylib.LoadImageColors(image);
            var counts = new Dictionary<int, int>();
            var coarse = new Dictionary<int, int>();
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                int key = (c.R << 16) | (c.G << 8) | c.B;
                counts[key] = counts.TryGetValue(key, out int k) ? k + 1 : 1;
                // Keeps the top four bits of each channel: (200, 100, 50) becomes 12, 6, 3 and so
                // cell 0xC63. Near shades fall together, so noise and smooth shading add few
                // cells.
                int cell = ((c.R >> 4) << 8) | ((c.G >> 4) << 4) | (c.B >> 4);
                coarse[cell] = coarse.TryGetValue(cell, out int q) ? q + 1 : 1;
            }
            Raylib.UnloadImageColors(colors);
            int top = 0, cells = 0;
            foreach (var v in counts.Values) top = Math.Max(top, v);
            // At 540x960 the limit is 518400 / 2000, so a cell counts from 259 pixels up.
            foreach (var v in coarse.Values) if (v >= n / 2000) cells++;
            return (image.Width, image.Height, counts.Count, top / (double)n, cells);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static (int distinct, double topShare, int cells) Shoot(string dir, string size, int w, int h, params string[] extra) =>
        ShootWithConsole(dir, size, w, h, extra).picture;

    private static ((int distinct, double topShare, int cells) picture, string console) ShootWithConsole(string dir, string size, int w, int h, params string[] extra)
    {
        // The name ends in the number of extra arguments. Two calls in one directory with the same
        // size and the same number of extras would write the same file.
        string shot = Path.Combine(dir, $"shot-{size}-{extra.Length}.png");
        // The seed, the fixed step and the set number of frames keep the picture steady from run
        // to run, which the colour limits depend on.
        var args = new List<string> { "--frames", "120", "--window", size, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--seed", "1", "--fixed-step" };
        args.AddRange(extra);
        var (exit, output, err) = GameProcess.Run(args);
        Assert.True(exit == 0, $"the game failed at {size}: {err}");
        Assert.True(File.Exists(shot), $"no screenshot at {size}");
        var (iw, ih, distinct, topShare, cells) = Inspect(shot);
        Assert.Equal((w, h), (iw, ih));
        // Both streams are joined, so the check for a quiet console covers errors as well.
        return ((distinct, topShare, cells), output + err);
    }

    [WindowFact]
    public void The_game_window_draws_its_scene_and_writes_the_last_frame()
    {
        string dir = Directory.CreateTempSubdirectory("tb-window").FullName;
        try
        {
            // the game as a player starts it: its main scene
            var ((distinct, topShare, cells), console) = ShootWithConsole(dir, "540x960", 540, 960);
            // a quiet console: at most the one line that says the machine has no sound device
            var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length <= 1, "the console says:\n" + console);
            Assert.DoesNotContain("ALSA", console);
            // Limits for the main scene are lower than those for the showcase below, which puts
            // far more colours on the screen.
            Assert.True(distinct >= 500, $"only {distinct} colours");
            Assert.True(topShare < 0.6, $"one colour covers {topShare:P0} of the frame");
            Assert.True(cells >= 12, $"only {cells} colour cells");

            // every kind of render data, at a phone's and a tablet's shape
            foreach (var (size, w, h) in new[] { ("540x960", 540, 960), ("768x1024", 768, 1024) })
            {
                (distinct, topShare, cells) = Shoot(dir, size, w, h, "--scene", "Scenes/Showcase");
                Assert.True(distinct >= 2000, $"only {distinct} colours in the showcase at {size}");
                Assert.True(topShare < 0.6, $"one colour covers {topShare:P0} of the showcase at {size}");
                Assert.True(cells >= 40, $"only {cells} colour cells in the showcase at {size}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_terminate_or_hang_up_signal_ends_the_run_cleanly_with_its_picture_and_figures()   // POSIX signals: Linux and macOS
    {
        foreach (var (name, number) in new[] { ("TERM", 15), ("HUP", 1), ("INT", 2) })
        {
            string dir = Directory.CreateTempSubdirectory("tb-" + name).FullName;
            try
            {
                string shot = Path.Combine(dir, "last.png"), stats = Path.Combine(dir, "stats.json");
                // No frame count is given, so it is the signal that has to end the run.
                var args = new[] { "--scene", "Scenes/Showcase", "--screenshot", shot, "--stats", stats, "--data-dir", Path.Combine(dir, "data") };
                using var game = GameProcess.StartWatched(args, out var output, out var stderr);
                // A signal sent before the first frame could find no picture to save.
                Assert.True(output.WaitFor("first frame shown"), $"SIG{name}: the game showed no frame");
                GameProcess.Signal(game, number);
                // Standard output is already being read by the watch, so its text is handed over
                // as the task Finish takes for that stream.
                var (exit, _, err) = GameProcess.Finish(game, Task.Run(() => output.Text), stderr, timeoutMs: 30_000);
                Assert.True(exit == 0, $"SIG{name}: exit {exit}: {err}");
                Assert.True(File.Exists(shot) && File.Exists(stats), $"SIG{name}: picture or figures missing");
                Assert.True(Inspect(shot).cells >= 40, $"SIG{name}: the picture is not the scene");
            }
            finally { Directory.Delete(dir, true); }
        }
    }

    [WindowFact]
    public void A_picture_that_cannot_be_written_at_the_end_exits_1_with_a_message()
    {
        string dir = Directory.CreateTempSubdirectory("tb-noshot").FullName;
        try
        {
            // The test never makes this folder. The game has to do so at its start, or the Delete
            // below throws.
            string outDir = Path.Combine(dir, "out"), shot = Path.Combine(outDir, "last.png");
            var args = new[] { "--scene", "Scenes/Showcase", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") };
            using var game = GameProcess.StartWatched(args, out var output, out var stderr);
            Assert.True(output.WaitFor("first frame shown"), "the game showed no frame");
            // the folder was there at the start; by the end it is a plain file
            Directory.Delete(outDir, true);
            File.WriteAllText(outDir, "in the way");
            GameProcess.Signal(game, 15);
            var (exit, _, err) = GameProcess.Finish(game, Task.Run(() => output.Text), stderr, timeoutMs: 30_000);
            Assert.Equal(1, exit);
            Assert.Contains($"cannot write the screenshot to '{shot}'", err);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Coarse colour cells (16 levels a channel) holding at least 1/500 of a region of the picture.</summary>
    private static unsafe int CellsIn(string png, int x0, int y0, int x1, int y1)
    {
        // The region includes x0 and y0, leaves out x1 and y1, and is cut to the picture, so a
        // strip reaching past the edge is no error.
        var image = Raylib.LoadImage(png);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var coarse = new Dictionary<int, int>();
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++, n++)
                {
                    var c = colors[y * image.Width + x];
                    int cell = ((c.R >> 4) << 8) | ((c.G >> 4) << 4) | (c.B >> 4);
                    coarse[cell] = coarse.TryGetValue(cell, out int q) ? q + 1 : 1;
                }
            Raylib.UnloadImageColors(colors);
            // Below 500 pixels the share rounds down to 0, so one pixel is the least a cell needs.
            // An empty region gives 0 cells.
            return coarse.Values.Count(v => v >= Math.Max(1, n / 500));
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void Every_window_shape_keeps_the_interface_off_the_arena_and_scenery_beside_it()
    {
        string dir = Directory.CreateTempSubdirectory("tb-shapes").FullName;
        try
        {
            // One upright phone shape and three wide ones, so that layouts with the interface
            // beside the arena come up too.
            foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080), (2560, 1080) })
            {
                string size = $"{w}x{h}";
                Shoot(dir, size, w, h, "--autoplay", "--level", "3");
                // The 3 in the name is the number of extra arguments passed above, not the level.
                // Adding or dropping an argument there changes the name to look for.
                string shot = Path.Combine(dir, $"shot-{size}-3.png");

                // where the game lays the arena and its interface out at this size
                using var probe = new LayoutProbe(w, h, "--level", "3");
                // The probe lays out the same level at the same size in this process. The
                // rectangles are read only after the game screen is shown, a step has run and the
                // layout is done.
                probe.Host.Scene.MakeCurrent();
                Tetherblade.Game.Presentation.GameUI.Instance!.ShowGameScreen();
                probe.Host.Step();
                probe.Host.Ui.Layout();
                var frame = Tetherblade.Game.Camera.GameCamera.Instance!.Frame!.Value;
                var arena = frame.Arena;
                foreach (var name in new[] { "LevelNumber", "StagesPanel", "PlayerBar" })
                {
                    // Widget rectangles are in interface units; the scale brings them to the
                    // pixels the arena is given in.
                    var r = probe.Widget(name).Rect * probe.Host.Ui.Scale;
                    // X and Y are the corner, Z the width and W the height. The comparisons are
                    // strict, so touching is allowed: a widget starting at 400 does not overlap an
                    // arena that runs from 100 to 400.
                    bool overlaps = r.X < arena.X + arena.Z && arena.X < r.X + r.Z && r.Y < arena.Y + arena.W && arena.Y < r.Y + r.W;
                    Assert.False(overlaps, $"{size}: {name} at {r} covers the arena at {arena}");
                }
                // Only the layout with side strips has scenery to check beside the arena.
                if (frame.Mode != Tetherblade.Game.Camera.HudMode.Sides) continue;
                // beside the arena: land with things on it, not one flat colour
                int left = CellsIn(shot, 0, 0, (int)arena.X, h), right = CellsIn(shot, (int)(arena.X + arena.Z), 0, w, h);
                Assert.True(left >= 8 && right >= 8, $"{size}: only {left} and {right} colour cells beside the arena");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_level_that_cannot_be_loaded_shows_its_fault_on_a_plain_panel_and_exits_1()
    {
        string dir = Directory.CreateTempSubdirectory("tb-fault-window").FullName;
        try
        {
            string content = ContentCopy.Make(dir), level = Path.Combine(content, "Prefabs", "Levels", "Level_2.json");
            // The broken level is made in a copy of the content. The text has to match the level
            // file exactly, spaces included: if nothing is replaced the level stays valid and the
            // check on the exit code fails.
            File.WriteAllText(level, File.ReadAllText(level).Replace("\"spawnInterval\": 0.5", "\"spawnInterval\": \"soon\""));
            string shot = Path.Combine(dir, "fault.png");
            var (exit, _, err) = GameProcess.Run(new[] { "--content-dir", content, "--level", "2", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") });
            Assert.Equal(1, exit);
            Assert.Contains("level 2 cannot be loaded: Prefabs/Levels/Level_2.json: $.components[0].spawnInterval: expected a number", err);
            // the panel: one flat colour covers most of the picture (a game frame stays under 60 %), with text on it
            var (_, _, distinct, topShare, _) = Inspect(shot);
            Assert.True(topShare > 0.7, $"one colour covers only {topShare:P0}: not a plain panel");
            // A bare panel would have a single colour; the letters and their soft edges bring the
            // others.
            Assert.True(distinct > 8, "no text on the panel");
        }
        finally { Directory.Delete(dir, true); }
    }
}
