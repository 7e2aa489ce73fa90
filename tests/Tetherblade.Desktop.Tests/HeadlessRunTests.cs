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
            Assert.True(Directory.Exists(Path.Combine(dir, "data")), "the data folder was not made");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(2, "unknown option '--nope'", "--nope")]
    [InlineData(1, "no scene 'Scenes/Missing'", "--headless", "--frames", "1", "--scene", "Scenes/Missing")]
    public void Errors_exit_non_zero_with_a_message(int code, string message, params string[] args)
    {
        var (exit, _, err) = GameProcess.Run(args, withDisplay: false);
        Assert.Equal(code, exit);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_cleanly()
    {
        var (exit, output, _) = GameProcess.Run(new[] { "--help" }, withDisplay: false);
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--level", "--seed", "--autoplay", "--cheats", "--stats" })
            Assert.Contains(option, output);
    }
}
