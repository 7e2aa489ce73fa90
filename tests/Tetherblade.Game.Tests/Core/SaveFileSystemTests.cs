/*
 * Plants links, pipes, folders and oversized files where the save or its temporary file belongs,
 * then checks what GameData leaves on disk and in the log. Each test builds a scene with
 * GameFixture, plants the obstacle before the load or between two saves, and triggers writes by
 * setting properties of GameData. File contents are compared as exact JSON text, so the member
 * order in the constants matters. Tests that need symbolic links or pipes return early on
 * platforms they are not meant for.
 */
using System.Diagnostics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Core;

/// <summary>What else can sit where the save is read and written: links, pipes, folders, huge files.</summary>
public class SaveFileSystemTests
{
    private const string Defaults = """{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""";
    /// <summary>
    /// Differs from the defaults in level and attempt, so a test can tell a loaded record from a
    /// fresh one.
    /// </summary>
    private const string Saved = """{"dataVersion":0,"level":5,"zone":1,"bestScore":0,"attempt":8,"money":0,"sound":true,"vibration":true}""";

    private static GameData StartGameData(Scene scene) =>
        GameFixture.Build(scene, "GameData", o => o.AddComponent<GameData>()).GetComponent<GameData>()!;

    // A start that hangs fails the test instead of holding up the run.
    private static GameData StartWithin(Scene scene, int milliseconds = 10_000)
    {
        GameData? data = null;
        // A background thread does not keep the process alive, so a load stuck on a pipe can be
        // abandoned once the join times out. The scene is made current inside the thread because
        // the load runs there.
        var start = new Thread(() => { scene.MakeCurrent(); data = StartGameData(scene); }) { IsBackground = true };
        start.Start();
        Assert.True(start.Join(milliseconds), "the start-up load did not finish");
        scene.MakeCurrent();
        return data!;
    }

    private static string DataFolder(Scene scene) => Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!;

    internal static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Each action plants one obstacle at the path it is given. The folder is not empty, so a plain
    /// non-recursive delete cannot clear it. The big file is 1,048,576 spaces followed by a valid
    /// record: it would parse if it were read, so its size alone must rule it out.
    /// </summary>
    public static TheoryData<string, Action<string>> NotASave => new()
    {
        { "a link to an endless device", path => File.CreateSymbolicLink(path, "/dev/zero") },
        { "a pipe", MakePipe },
        { "a folder", path => Directory.CreateDirectory(Path.Combine(path, "inside")) },
        { "a file past a mebibyte", path => File.WriteAllText(path, new string(' ', 1 << 20) + Saved) },
        { "a link to nothing", path => File.CreateSymbolicLink(path, path + ".gone") },
    };

    [Theory]
    [MemberData(nameof(NotASave))]
    public void What_is_not_a_plain_small_file_is_never_opened_but_kept_aside_and_the_game_starts_on_the_defaults(string what, Action<string> plant)
    {
        // The cases lean on /dev/zero and mkfifo, so the body runs on Linux alone.
        if (!OperatingSystem.IsLinux()) return;
        var scene = GameFixture.SceneWithFakes().scene;
        string path = GameFixture.SaveFilePath(scene);
        Directory.CreateDirectory(DataFolder(scene));
        plant(path);

        var data = StartWithin(scene);

        Assert.Equal((1, 0), (data.Level, data.Attempt));
        // ReadAllText follows links, so this first shows that the path itself is no longer one.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(Defaults, File.ReadAllText(path));
        string line = Assert.Single(scene.Log.Lines);
        Assert.Contains("is not readable", line);
        string aside = Assert.Single(Directory.GetFileSystemEntries(DataFolder(scene), "USER_DATA.json.unreadable-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        // What was set aside may be a pipe or an endless device, so its presence is checked
        // without reading it.
        Assert.True(SaveFiles.IsPresent(aside), what);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void A_save_that_is_a_link_to_a_file_elsewhere_is_read_and_then_replaced_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        var scene = GameFixture.SceneWithFakes().scene;
        string elsewhere = Path.Combine(scene.Platform.DataFolder, "elsewhere.json");
        File.WriteAllText(elsewhere, Saved);
        Directory.CreateDirectory(DataFolder(scene));
        File.CreateSymbolicLink(GameFixture.SaveFilePath(scene), elsewhere);

        var data = StartGameData(scene);
        // Setting the property saves at once, which gives a second chance to write through the
        // link.
        data.Attempt = 9;

        Assert.Equal((5, 9), (data.Level, data.Attempt));
        Assert.Equal(Saved, File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(GameFixture.SaveFilePath(scene)).LinkTarget);
        Assert.Equal(Saved.Replace("\"attempt\":8", "\"attempt\":9"), GameFixture.ReadSaveFile(scene));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_removed_and_the_file_it_points_to_is_never_written()
    {
        if (OperatingSystem.IsWindows()) return;
        var (scene, _) = GameFixture.SceneWithFakes(Saved);
        string victim = Path.Combine(scene.Platform.DataFolder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string dangling = Path.Combine(scene.Platform.DataFolder, "would-be-created.txt");
        var data = StartGameData(scene);

        // The two targets catch different mistakes: writing through the link would change the
        // existing file in the first round and create the missing one in the second.
        foreach (string target in new[] { victim, dangling })
        {
            File.CreateSymbolicLink(GameFixture.SaveFilePath(scene) + ".tmp", target);
            data.Attempt += 1;
            // The temporary name must be free again after each save, or creating the next link
            // would throw.
            Assert.False(SaveFiles.IsPresent(GameFixture.SaveFilePath(scene) + ".tmp"));
        }

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(dangling));
        // Two saves raise the attempt from 8 through 9 to 10, so both went through in spite of the
        // links.
        Assert.Equal(Saved.Replace("\"attempt\":8", "\"attempt\":10"), GameFixture.ReadSaveFile(scene));
        Assert.Empty(scene.Log.Lines);
    }

    [Fact]
    public void Each_distinct_save_failure_is_logged_once_and_the_repeats_are_counted_and_reported_at_exit()
    {
        var (scene, _) = GameFixture.SceneWithFakes(Saved);
        var data = StartGameData(scene);
        string path = GameFixture.SaveFilePath(scene);

        Directory.CreateDirectory(path + ".tmp");          // the temporary file cannot be made
        data.Attempt = 20;
        data.Attempt = 21;
        Directory.Delete(path + ".tmp");
        // The file has to go first, since a folder cannot be created under a name that a file
        // holds. The folder's content then keeps a rename from replacing it.
        File.Delete(path);
        Directory.CreateDirectory(Path.Combine(path, "inside"));   // the save cannot be replaced
        data.Attempt = 22;
        data.Attempt = 23;
        data.Attempt = 24;

        var failures = scene.Log.Lines.Where(l => l.Contains("could not save USER_DATA")).ToList();
        Assert.Equal(2, failures.Count);
        Assert.NotEqual(failures[0], failures[1]);
        Assert.Equal(2, scene.Log.ErrorCount);
        var session = SaveSession.For(scene);
        // Attempts 20 and 21 fail for one reason and 22 to 24 for another. The first of each is
        // logged, which leaves 1 + 2 = 3 repeats.
        Assert.Equal(3, session.RepeatedFailures);
        Assert.Equal(24, data.Attempt);

        session.Dispose();
        Assert.Equal("3 more saves failed for the reasons logged above", scene.Log.Lines[^1]);
        // The closing summary is a log line but does not count as an error.
        Assert.Equal(2, scene.Log.ErrorCount);
    }
}
