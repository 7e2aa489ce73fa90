using Raylib_cs;

namespace Tetherblade.Desktop.Tests;

public class WindowSmokeTests
{
    /// <summary>Distinct colours and the share of the most common one in a PNG.</summary>
    private static unsafe (int width, int height, int distinct, double topShare) Inspect(string png)
    {
        var image = Raylib.LoadImage(png);
        Assert.True(image.Width > 0 && image.Height > 0, $"{png} is not a readable image");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var counts = new Dictionary<int, int>();
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                int key = (c.R << 16) | (c.G << 8) | c.B;
                counts[key] = counts.TryGetValue(key, out int k) ? k + 1 : 1;
            }
            Raylib.UnloadImageColors(colors);
            int top = 0;
            foreach (var v in counts.Values) top = Math.Max(top, v);
            return (image.Width, image.Height, counts.Count, top / (double)n);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_game_window_draws_the_scene_and_writes_the_last_frame()
    {
        string dir = Directory.CreateTempSubdirectory("tb-window").FullName;
        try
        {
            foreach (var (size, w, h) in new[] { ("540x960", 540, 960), ("768x1024", 768, 1024) })
            {
                string shot = Path.Combine(dir, $"shot-{size}.png");
                var (exit, _, err) = GameProcess.Run(new[] { "--frames", "120", "--window", size, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--seed", "1" });
                Assert.True(exit == 0, $"the game failed at {size}: {err}");
                Assert.True(File.Exists(shot), $"no screenshot at {size}");
                var (iw, ih, distinct, topShare) = Inspect(shot);
                Assert.Equal((w, h), (iw, ih));
                // a drawn, lit scene with text has thousands of shades; a blank or flat frame has a handful
                Assert.True(distinct >= 500, $"only {distinct} colours at {size}");
                Assert.True(topShare < 0.6, $"one colour covers {topShare:P0} of the frame at {size}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
