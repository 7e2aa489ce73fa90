using Raylib_cs;
using Tetherblade.Game.Replay;

namespace Tetherblade.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ReplayWindowTests
{
    [WindowFact]
    public void A_round_recorded_headless_plays_back_identical_in_the_window()
    {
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
                string shot = Path.Combine(dir, $"run{run}.png");
                var (exit, _, err) = GameProcess.Run(new[]
                {
                    "--fixed-step", "--autoplay", "--seed", "4", "--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(dir, $"data{run}"),
                });
                Assert.True(exit == 0, err);
                pictures.Add(Pixels(shot));
            }
            Assert.Equal(pictures[0], pictures[1]);
        }
        finally { Directory.Delete(dir, true); }
    }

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
