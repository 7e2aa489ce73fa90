/*
 * Tests the checks made on parsed command-line options before a game runs: the level, the scene,
 * and the paths for figures and screenshots. xUnit builds a new instance for each test case, so
 * each gets its own temporary content folder from the constructor, and Dispose removes it. The
 * tests go through the Check helper, which parses real arguments and turns a refusal into its
 * message; null means the options were accepted.
 */
using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Hosting;

namespace Tetherblade.Desktop.Tests;

public sealed class LaunchChecksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tb-checks").FullName;
    private string Content => Path.Combine(_dir, "content");

    public LaunchChecksTests()
    {
        // levels 1 to 3, then a gap: level 5 is not part of the campaign
        Directory.CreateDirectory(Path.Combine(Content, "Prefabs", "Levels"));
        foreach (int n in new[] { 1, 2, 3, 5 }) File.WriteAllText(Path.Combine(Content, "Prefabs", "Levels", $"Level_{n}.json"), "{}");
        Directory.CreateDirectory(Path.Combine(Content, "Scenes"));
        File.WriteAllText(Path.Combine(Content, "Scenes", "Good.json"), """{ "name": "Good", "children": [] }""");
        // The brace arrives while the array is still open, so this scene exists but does not
        // parse.
        File.WriteAllText(Path.Combine(Content, "Scenes", "Broken.json"), """{ "name": "Broken", "children": [ }""");
        // A plain file used as a parent folder below: no path beneath it can be created.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private string? Check(params string[] args)
    {
        // Parsing stays outside the try, so an exception from the parser fails the test instead of
        // passing for a refusal by LaunchChecks.
        var o = CommandLine.Parse(args);
        try { LaunchChecks.Check(o, Content); return null; }
        catch (CommandLineException e) { return e.Message; }
    }

    [Fact]
    public void Levels_run_from_one_to_the_last_without_a_gap()
    {
        Assert.Equal(3, LaunchChecks.LastLevel(Content));
        Assert.Null(Check("--level", "1"));
        Assert.Null(Check("--level", "3"));
        // 4 is the gap itself, 5 has a file but lies beyond the gap, and 0 and -2 fall below the
        // first level.
        foreach (var n in new[] { "4", "5", "0", "-2" })
            Assert.Equal($"--level {n} is not a level: levels go from 1 to 3", Check("--level", n));
        // The helper is tied to Content, so a folder without levels needs a direct call.
        var bare = Path.Combine(_dir, "bare");
        Directory.CreateDirectory(bare);
        var e = Assert.Throws<CommandLineException>(() => LaunchChecks.Check(CommandLine.Parse(new[] { "--level", "1" }), bare));
        Assert.Equal("--level 1: this content has no levels", e.Message);
    }

    [Theory]
    [InlineData("Scenes/Good", null)]
    [InlineData("Scenes/Missing", "--scene Scenes/Missing: there is no such scene in the content folder")]
    [InlineData("../outside", "--scene ../outside: bad resource path '../outside': '..' is not allowed")]
    [InlineData("Scenes/Broken", "--scene Scenes/Broken: Scenes/Broken.json: malformed JSON at line 1")]
    public void A_scene_is_found_and_parsed_before_the_run(string scene, string? message)
    {
        string? got = Check("--scene", scene);
        if (message == null) Assert.Null(got);
        else
        {
            Assert.NotNull(got);
            // Only the start is compared, because detail from the JSON parser may follow it.
            Assert.StartsWith(message, got);
            Assert.DoesNotContain("$:", got);
            Assert.DoesNotContain("\n", got);
        }
    }

    [Theory]
    [InlineData("--stats", "a-file/stats.json")]
    [InlineData("--stats", ".")]
    [InlineData("--screenshot", "a-file/shot.png")]
    public void A_figures_or_picture_path_that_cannot_be_written_is_refused_up_front(string option, string relative)
    {
        // "." resolves to the temporary folder itself, which exists but is not a file.
        string path = Path.GetFullPath(Path.Combine(_dir, relative));
        string? got = Check(option, path);
        Assert.NotNull(got);
        Assert.StartsWith($"{option} cannot write '{path}'", got);
    }

    [Fact]
    public void Checking_a_path_makes_its_folder_and_leaves_files_as_they_were()
    {
        // Two folder levels are missing here, so the check has to create both.
        string fresh = Path.Combine(_dir, "out", "deeper", "stats.json");
        Assert.Null(Check("--stats", fresh));
        Assert.True(Directory.Exists(Path.GetDirectoryName(fresh)));
        Assert.False(File.Exists(fresh), "the trial file was left behind");

        string kept = Path.Combine(_dir, "old.png");
        File.WriteAllText(kept, "earlier picture");
        Assert.Null(Check("--screenshot", kept));
        Assert.Equal("earlier picture", File.ReadAllText(kept));
    }
}
