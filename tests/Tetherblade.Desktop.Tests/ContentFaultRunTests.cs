using System.Text.Json;

namespace Tetherblade.Desktop.Tests;

/// <summary>Content that cannot be loaded at play time: a level stops the run as failed, naming the fault,
/// instead of leaving a game with nothing to play that exits 0; a scene asked for is a bad command line.</summary>
public sealed class ContentFaultRunTests : IDisposable
{
    private const string Fault = "level 2 cannot be loaded: Prefabs/Levels/Level_2.json: $.components[0].spawnInterval: expected a number";
    private readonly string _dir = Directory.CreateTempSubdirectory("tb-fault").FullName;
    private readonly string _content;

    public ContentFaultRunTests()
    {
        _content = ContentCopy.Make(_dir);
        string level = Path.Combine(_content, "Prefabs", "Levels", "Level_2.json");
        string text = File.ReadAllText(level);
        Assert.Contains("\"spawnInterval\": 0.5", text);
        File.WriteAllText(level, text.Replace("\"spawnInterval\": 0.5", "\"spawnInterval\": \"soon\""));
        // well-formed JSON that cannot be built: a camera setting of the wrong kind
        File.WriteAllText(Path.Combine(_content, "Scenes", "Miswired.json"),
            """{ "name": "Miswired", "children": [ { "name": "Cam", "components": [ { "type": "Camera", "orthographic": "yes" } ] } ] }""");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private (int exit, string err, JsonElement stats) Run(bool headless, params string[] extra)
    {
        string stats = Path.Combine(_dir, $"stats-{Guid.NewGuid():N}.json");
        var args = new List<string> { "--content-dir", _content, "--seed", "1", "--data-dir", Path.Combine(_dir, "data"), "--stats", stats };
        if (headless) args.Add("--headless");
        args.AddRange(extra);
        var (exit, _, err) = GameProcess.Run(args, withDisplay: !headless);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        return (exit, err, doc.RootElement.Clone());
    }

    [Fact]
    public void A_bad_level_at_start_ends_a_headless_run_with_exit_1_naming_file_place_and_reason()
    {
        var (exit, err, stats) = Run(headless: true, "--level", "2", "--frames", "600");
        Assert.Equal(1, exit);
        Assert.Contains(Fault, err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be loaded"));
        Assert.Equal(1, stats.GetProperty("frames").GetInt32());   // stopped at once, figures still written
        Assert.Equal(1, stats.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_bad_next_level_ends_the_run_once_the_round_before_is_won()
    {
        var (exit, err, stats) = Run(headless: true, "--level", "1", "--autoplay", "--frames", "100000");
        Assert.Equal(1, exit);
        Assert.Contains(Fault, err);
        Assert.Equal(1, stats.GetProperty("rounds_won").GetInt32());
        Assert.InRange(stats.GetProperty("frames").GetInt32(), 2, 99_999);
    }

    [Fact]
    public void Good_levels_of_the_same_content_still_play()
    {
        var (exit, err, stats) = Run(headless: true, "--level", "3", "--frames", "120");
        Assert.True(exit == 0, err);
        Assert.Equal(120, stats.GetProperty("frames").GetInt32());
        Assert.Equal(0, stats.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_scene_that_cannot_be_built_stops_before_any_window_with_exit_2()
    {
        string data = Path.Combine(_dir, "never");
        var (exit, _, err) = GameProcess.Run(new[] { "--content-dir", _content, "--scene", "Scenes/Miswired", "--frames", "5", "--data-dir", data }, withDisplay: false);
        Assert.Equal(2, exit);   // no display: had a window been tried, this would be exit 1
        // one line says it (the sound device's own warning may come first in a window run)
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            l => l.StartsWith("Tetherblade: --scene Scenes/Miswired: Scenes/Miswired.json: $.children[0].components[0].orthographic:", StringComparison.Ordinal));
    }
}
