/*
 * Puts the analytics log file into awkward states, fires round events through Tamsor and checks
 * what is on disk afterwards. SceneWithLog prepares the folder and, if given text, the file, which
 * must happen before the first event is fired. The states covered are a torn last line, a symbolic
 * link, a named pipe and a file at its size limit. One fired event writes two lines, and the line
 * counts in the tests rest on that.
 */
using System.Text.Json;
using Tetherblade.Engine;
using Tetherblade.Game.Analytics;
using Tetherblade.Game.Tests.Core;

namespace Tetherblade.Game.Tests.Analytics;

/// <summary>The local event log as a disk, a crash or something planted can leave it.</summary>
public class EventLogTests
{
    private const string Whole = """{"time":"2026-01-01T00:00:00.000Z","service":"analytics","operation":"initialize","arguments":{}}""";

    private static string LogPath(Scene scene) => Path.Combine(scene.Platform.DataFolder, "analytics", "events.jsonl");

    /// <summary>
    /// Null leaves the folder without a file, so a test can put a link, a pipe or a large file at
    /// that path itself. An empty string does create an empty file.
    /// </summary>
    private static Scene SceneWithLog(string? text)
    {
        var scene = GameFixture.EmptyScene();
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath(scene))!);
        if (text != null) File.WriteAllText(LogPath(scene), text);
        return scene;
    }

    public static TheoryData<string, string[]> Tails => new()
    {
        // a line cut short by a full disk or a kill cannot be read: it goes
        { Whole + "\n" + """{"time":"2026-01-01T00:00:01""", [Whole] },
        // a whole record that only lost its line end keeps it
        { Whole + "\n" + Whole, [Whole, Whole] },
        { """{"service":"soc""", [] },
        { Whole + "\n", [Whole] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Tails))]
    public void After_the_first_append_every_line_parses_and_the_whole_earlier_lines_are_kept(string before, string[] kept)
    {
        var scene = SceneWithLog(before);

        Tamsor.FireRoundStartEvent(2, 3);
        Tamsor.FireRoundEndEvent(2, 3);

        string text = File.ReadAllText(LogPath(scene));
        Assert.EndsWith("\n", text);
        var lines = text.TrimEnd('\n').Split('\n');
        // Two events add four lines to the kept ones: the row with two whole records ends with six
        // lines, the empty file with four.
        Assert.Equal(kept.Length + 4, lines.Length);
        Assert.Equal(kept, lines[..kept.Length]);
        // Parse throws on a broken line and so fails the test. This would catch a new record glued
        // to the torn end of an old one.
        foreach (var line in lines) JsonDocument.Parse(line).Dispose();
        Assert.Equal(0, scene.Log.WarningCount);
    }

    [Fact]
    public void A_link_planted_at_the_log_is_never_written_through_and_costs_one_warning()
    {
        // Creating symbolic links on Windows usually needs extra rights, so there the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var scene = SceneWithLog(null);
        string victim = Path.Combine(scene.Platform.DataFolder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(LogPath(scene), victim);

        Tamsor.FireRoundStartEvent(1, 1);
        Tamsor.FireRoundFailEvent(1, 1);

        Assert.Equal("keep me", File.ReadAllText(victim));
        // Two events were fired, so a single matching line shows that the warning is not repeated
        // for each failed write.
        Assert.Single(scene.Log.Lines, l => l.Contains("analytics events cannot be written") && l.Contains("link"));
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void A_pipe_at_the_log_does_not_hang_the_game_and_the_log_starts_afresh()
    {
        if (!OperatingSystem.IsLinux()) return;
        var scene = SceneWithLog(null);
        SaveFileSystemTests.MakePipe(LogPath(scene));

        // Opening a pipe for writing can block until a reader comes. A background thread with a
        // limited Join turns such a hang into a failed assertion and cannot keep the process
        // alive. The scene is made current on that thread before the event is fired.
        var append = new Thread(() => { scene.MakeCurrent(); Tamsor.FireRoundStartEvent(1, 1); }) { IsBackground = true };
        append.Start();

        Assert.True(append.Join(10_000), "the append did not finish");
        Assert.Equal(2, File.ReadAllLines(LogPath(scene)).Length);
    }

    [Fact]
    public void A_log_that_reached_its_size_limit_moves_to_the_first_old_generation_replacing_it()
    {
        var scene = SceneWithLog(null);
        // SetLength gives the file exactly the limit without writing that much text, so reaching
        // the limit is enough to rotate. The stream is closed before the event needs the file.
        using (var full = new FileStream(LogPath(scene), FileMode.CreateNew)) full.SetLength(EventLineSink.RotateBytes);
        File.WriteAllText(LogPath(scene) + ".1", "older\n");

        Tamsor.FireRoundStartEvent(4, 9);

        // The old generation held only a few bytes, so finding the full size here proves it was
        // replaced, not appended to.
        Assert.Equal(EventLineSink.RotateBytes, new FileInfo(LogPath(scene) + ".1").Length);
        var lines = File.ReadAllLines(LogPath(scene));
        Assert.Equal(2, lines.Length);
        Assert.Contains("round_start", lines[1]);

        // below the limit the log only grows
        Tamsor.FireRoundEndEvent(4, 9);
        Assert.Equal(4, File.ReadAllLines(LogPath(scene)).Length);
        Assert.Equal(EventLineSink.RotateBytes, new FileInfo(LogPath(scene) + ".1").Length);
    }
}
