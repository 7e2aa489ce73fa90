/*
 * Checks how the save record is loaded, repaired, rewritten and guarded against a second instance.
 * Most tests plant a file's text through GameFixture, build a GameData, whose start-up loads and
 * rewrites the record, and compare the file and the log with exact expectations. Other tests open
 * a SaveSession before GameData starts, so that the load and later saves run under its lock on the
 * data folder. The kill test uses the session's AtWriteStep hook to break off a save at a chosen
 * step. Two scenes on one data folder stand for two runs of the game.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Core;

public class SaveFileTests
{
    /// <summary>
    /// Compared as a string with the file's whole text, so member order and spacing count as well
    /// as the values.
    /// </summary>
    private const string Defaults = """{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""";

    /// <summary>
    /// Building the component is enough to run the load and the rewrite; the tests read the file
    /// straight afterwards.
    /// </summary>
    private static GameData StartGameData(Scene scene) =>
        GameFixture.Build(scene, "GameData", o => o.AddComponent<GameData>()).GetComponent<GameData>()!;

    /// <summary>
    /// Each row holds the text found and the text expected after start-up. Members that are missing
    /// take their defaults without the file being called unreadable. Two members are not carried
    /// over: money 50 comes back as 0, and dataVersion 3 comes back as 0.
    /// </summary>
    public static TheoryData<string, string> ReadableFiles => new()
    {
        { Defaults, Defaults },
        { """{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":0,"money":50,"sound":true,"vibration":true}""", Defaults },
        { """{"level":7}""", """{"dataVersion":0,"level":7,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""" },
        { """{"dataVersion":3,"level":2,"zone":4,"bestScore":9,"attempt":12,"money":0,"sound":false,"vibration":false}""",
          """{"dataVersion":0,"level":2,"zone":4,"bestScore":9,"attempt":12,"money":0,"sound":false,"vibration":false}""" },
        // members in another order, spaced out, with an unknown member: read by name, written back canonical
        { "{ \"vibration\": false,\n \"bonus\": [1, 2], \"attempt\": 3 }\n",
          """{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":3,"money":0,"sound":true,"vibration":false}""" },
        { "{}", Defaults },
        // a byte-order mark, as some editors write
        { "\uFEFF{\"level\":3}", """{"dataVersion":0,"level":3,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""" },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void A_readable_file_is_loaded_and_rewritten_whole(string fileIn, string fileOut)
    {
        var (scene, _) = GameFixture.SceneWithFakes(fileIn);
        StartGameData(scene);

        // Passing the log as the message makes a failing row show what went wrong.
        Assert.True(scene.Log.ErrorCount == 0, string.Join("\n", scene.Log.Lines));
        Assert.Equal(fileOut, GameFixture.ReadSaveFile(scene));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!, "*.unreadable-*"));
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void First_start_creates_the_data_folder_and_writes_the_defaults()
    {
        // Without a text the fixture leaves no save file, so whatever is read below was written by
        // the start-up.
        var (scene, _) = GameFixture.SceneWithFakes();
        var data = StartGameData(scene);

        Assert.Equal(Defaults, GameFixture.ReadSaveFile(scene));
        Assert.Equal((1, 0, true, true), (data.Level, data.Attempt, data.Sound, data.Vibration));
    }

    /// <summary>
    /// Covers an empty file, a record cut off in the middle and plain text. The last two rows are
    /// valid JSON but not an object, so they hold no members to read.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "",
        """{"dataVersion":0,"level":4,"zo""",
        "not json at all",
        "null",
        "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_with_one_log_line_and_the_defaults_replace_it(string fileIn)
    {
        var (scene, _) = GameFixture.SceneWithFakes(fileIn);
        var data = StartGameData(scene);

        Assert.Equal(Defaults, GameFixture.ReadSaveFile(scene));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!, "USER_DATA.json.unreadable-*"));
        // The copy must match the input exactly, because the save itself now holds the defaults
        // and this is what remains of the player's text.
        Assert.Equal(fileIn, File.ReadAllText(aside));
        Assert.Single(scene.Log.Lines, l => l.Contains("not readable"));
        Assert.Equal(1, data.Level);
    }

    [Fact]
    public void Each_saved_property_writes_the_file_at_once_and_the_score_never_does()
    {
        var (scene, _) = GameFixture.SceneWithFakes();
        var data = StartGameData(scene);
        // Start-up has already written a file. With that one deleted, a file that appears later
        // proves a new save, and a missing one proves there was none.
        File.Delete(GameFixture.SaveFilePath(scene));

        data.Score = 40;
        Assert.Null(GameFixture.ReadSaveFile(scene));
        Assert.Equal(40, data.Score);

        data.Zone = 2;
        Assert.Equal("""{"dataVersion":0,"level":1,"zone":2,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""", GameFixture.ReadSaveFile(scene));

        data.Level = 5;
        data.BestScore = 8;
        data.Attempt = 3;
        data.Sound = false;
        data.Vibration = false;
        // Zone 2 comes from the earlier assignment, so a save writes the whole record and not just
        // the member that changed.
        Assert.Equal("""{"dataVersion":0,"level":5,"zone":2,"bestScore":8,"attempt":3,"money":0,"sound":false,"vibration":false}""", GameFixture.ReadSaveFile(scene));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_and_the_game_goes_on_with_the_value_in_memory()
    {
        const string saved = """{"dataVersion":0,"level":3,"zone":1,"bestScore":0,"attempt":6,"money":0,"sound":true,"vibration":true}""";
        var (scene, _) = GameFixture.SceneWithFakes(saved);
        var data = StartGameData(scene);
        string folder = Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!;
        // Blocks the temporary name and not the save itself, so the failure comes before the old
        // record is touched.
        GameFixture.MakeUnwritable(folder, "USER_DATA.json.tmp");
        // Counted after start-up, so the later comparison measures the failed save alone.
        int errorsBefore = scene.Log.ErrorCount;

        data.Attempt = 7;

        Assert.Equal(saved, GameFixture.ReadSaveFile(scene));
        Assert.Equal(7, data.Attempt);
        Assert.Equal(errorsBefore + 1, scene.Log.ErrorCount);
        Assert.Contains(scene.Log.Lines, l => l.Contains("could not save USER_DATA") && l.Contains("previous save is kept"));
        Assert.False(File.Exists(Path.Combine(folder, "USER_DATA.json.tmp")));
    }

    [Fact]
    public void A_store_that_never_reads_back_ends_the_load_after_a_few_tries_logging_the_failure_once_and_counting_the_rest()
    {
        var scene = GameFixture.SceneWithFakes().scene;
        // Blocked before the first start, so the defaults can never be stored and there is nothing
        // to read back. The load has to give up by itself and go on with the defaults in memory.
        GameFixture.MakeUnwritable(Path.Combine(scene.Platform.DataFolder, "data"), "USER_DATA.json.tmp");

        var data = StartGameData(scene);

        Assert.Null(GameFixture.ReadSaveFile(scene));
        Assert.Single(scene.Log.Lines, l => l.Contains("no saved progress could be read back"));
        Assert.Single(scene.Log.Lines, l => l.Contains("could not save"));
        Assert.Equal((1, 0), (data.Level, data.Attempt));

        // Adds one more failed save after those of the load, for the same reason, so it is counted
        // and not logged.
        data.Attempt = 1;
        SaveSession.For(scene).Dispose();
        Assert.Single(scene.Log.Lines, l => l.Contains("could not save"));
        // The load fails MaxLoadTries times and the attempt above once more, MaxLoadTries + 1 in
        // total. The first failure was logged, which leaves MaxLoadTries for the summary.
        Assert.Equal($"{GameData.MaxLoadTries} more saves failed for the reasons logged above", scene.Log.Lines[^1]);
    }

    [Fact]
    public void A_half_written_file_left_by_a_crash_beside_the_record_changes_nothing()
    {
        const string saved = """{"dataVersion":0,"level":4,"zone":1,"bestScore":0,"attempt":9,"money":0,"sound":true,"vibration":false}""";
        var (scene, _) = GameFixture.SceneWithFakes(saved);
        string temp = GameFixture.SaveFilePath(scene) + ".tmp";
        // A record cut off in the middle of a name, as an interrupted write would leave it. It
        // must neither be read in place of the save nor block the next one.
        File.WriteAllText(temp, """{"dataVersion":0,"lev""");

        var data = StartGameData(scene);
        Assert.Equal((4, 9, false), (data.Level, data.Attempt, data.Vibration));
        data.Attempt = 10;

        Assert.Equal(saved.Replace("\"attempt\":9", "\"attempt\":10"), GameFixture.ReadSaveFile(scene));
        Assert.False(File.Exists(temp));
    }

    /// <summary>
    /// Each row holds the input, the rewritten record and the fragments the log line must contain.
    /// Values are not converted: "7" is no number, 0 is no boolean, and 99999999999 is past the int
    /// limit of 2,147,483,647. An explicit null counts as bad, while a missing member does not. In
    /// the last row the line break inside the value is expected as a space.
    /// </summary>
    public static TheoryData<string, string, string[]> FilesWithBadMembers => new()
    {
        { """{"dataVersion":0,"level":"7","zone":3,"bestScore":0,"attempt":null,"money":0,"sound":false,"vibration":true}""",
          """{"dataVersion":0,"level":1,"zone":3,"bestScore":0,"attempt":0,"money":0,"sound":false,"vibration":true}""",
          ["level (\"7\")", "attempt (null)"] },
        { """{"level":1.5,"attempt":12}""",
          """{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":12,"money":0,"sound":true,"vibration":true}""",
          ["level (1.5)"] },
        { """{"level":4,"attempt":99999999999,"sound":"off","vibration":0}""",
          """{"dataVersion":0,"level":4,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""",
          ["attempt (99999999999)", "sound (\"off\")", "vibration (0)"] },
        // a value quoted in the log stays one short line
        { "{\"level\":6,\"zone\":{\n\"a\":\"" + new string('x', 500) + "\"}}",
          """{"dataVersion":0,"level":6,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""",
          ["zone ({ \"a\":\"xxx"] },
    };

    [Theory]
    [MemberData(nameof(FilesWithBadMembers))]
    public void Bad_members_keep_their_defaults_the_good_ones_are_kept_and_the_file_is_kept_aside_with_one_line_naming_them(string fileIn, string fileOut, string[] named)
    {
        var (scene, _) = GameFixture.SceneWithFakes(fileIn);
        StartGameData(scene);

        Assert.Equal(fileOut, GameFixture.ReadSaveFile(scene));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!, "USER_DATA.json.unreadable-*"));
        Assert.Equal(fileIn, File.ReadAllText(aside));
        string line = Assert.Single(scene.Log.Lines);
        Assert.Contains(Path.GetFileName(aside), line);
        foreach (var member in named) Assert.Contains(member, line);
        // The last row's value alone is over 500 characters, so a line under 400 shows that it was
        // cut.
        Assert.True(line.Length < 400, line);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    /// <summary>
    /// Thrown from the AtWriteStep hook to break off a save. Its message is what the test later
    /// looks for in the log, so the two must stay in step.
    /// </summary>
    private sealed class Killed : Exception
    {
        public Killed() : base("killed") { }
    }

    /// <summary>
    /// Each member but dataVersion and money differs from its default, so a fall back to the
    /// defaults would show in the file.
    /// </summary>
    private const string Saved = """{"dataVersion":0,"level":7,"zone":4,"bestScore":9,"attempt":12,"money":0,"sound":false,"vibration":false}""";

    /// <summary>
    /// Each row gives the file before the start, or null for none, and the number of saves a
    /// start-up then makes. The second and third rows are incomplete or partly bad, so there the
    /// old and the new text differ.
    /// </summary>
    public static TheoryData<string?, int> StartUpFiles => new()
    {
        { Saved, 1 },
        { """{"level":7,"zone":4,"sound":false}""", 1 },
        { """{"level":7,"zone":"4","attempt":12}""", 1 },
        { null, 2 },   // a first start writes the defaults, reads them back and writes once more
    };

    /// <summary>
    /// A kill can come at any step of a save: before it, half way through the text, before or after the
    /// rename. Wherever it comes in a start-up, the file holds the old record or the whole new one, and the
    /// next start reads one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartUpFiles))]
    public void A_kill_at_any_write_step_of_a_start_up_leaves_the_old_record_or_the_complete_new_one(string? before, int writes)
    {
        // An undisturbed run comes first. It records the name of each write step and the text a
        // finished start-up leaves, which the interrupted runs are measured against.
        var (clean, _) = GameFixture.SceneWithFakes(before);
        var steps = new List<string>();
        // The hook has to be set before GameData is built, because the saves under test happen
        // during start-up.
        SaveSession.For(clean).AtWriteStep = steps.Add;
        StartGameData(clean);
        string after = GameFixture.ReadSaveFile(clean)!;
        // Each save reports "begin" once, so this counts saves and not steps.
        Assert.Equal(writes, steps.Count(s => s == "begin"));

        // Repeats the start-up once for each recorded step, each time in a new scene that begins
        // with the same file.
        for (int kill = 0; kill < steps.Count; kill++)
        {
            var (scene, _) = GameFixture.SceneWithFakes(before);
            int at = 0;
            int killAt = kill;
            // The counter passes killAt once, so one step throws and any later save in the same
            // start-up runs to its end.
            SaveSession.For(scene).AtWriteStep = _ => { if (at++ == killAt) throw new Killed(); };
            StartGameData(scene);
            // The exception is caught and logged by the save, so the start-up returns. The line
            // also proves that the hook was reached.
            Assert.Contains(scene.Log.Lines, l => l.Contains("killed"));

            string? onDisk = GameFixture.ReadSaveFile(scene);
            // Null equals null here, so on a first start having no file yet counts as the old
            // record.
            Assert.True(onDisk == before || onDisk == after, $"killed at {steps[kill]} (step {kill}): the file holds {onDisk ?? "nothing"}");

            // A new scene on the same folder plays the next start, with no hook set, so its saves
            // can finish.
            var next = GameFixture.EmptyScene(new Platform { DataFolder = scene.Platform.DataFolder });
            next.SetService(new Analytics.RecordingServices().Services);
            StartGameData(next);
            // Whichever record survived, the next start must end with the same text: the old one
            // is rewritten as before, and a complete new one is written back unchanged.
            Assert.Equal(after, GameFixture.ReadSaveFile(next));
        }
    }

    [Fact]
    public void A_second_instance_on_the_data_folder_says_so_once_and_plays_without_writing()
    {
        var owner = GameFixture.SceneWithFakes(Saved).scene;
        // Opened before the second scene exists, so this session holds the folder when the other
        // asks for it.
        using var held = SaveSession.Open(owner);
        StartGameData(owner);
        Assert.True(held.MayWrite);
        Assert.Equal(Saved, GameFixture.ReadSaveFile(owner));

        var second = GameFixture.EmptyScene(new Platform { DataFolder = owner.Platform.DataFolder });
        second.SetService(new Analytics.RecordingServices().Services);
        // Opening does not throw when the folder is taken; the session is returned with MayWrite
        // false.
        var secondSession = SaveSession.Open(second);
        var data = StartGameData(second);
        data.Attempt += 1;
        data.Level = 2;

        Assert.False(secondSession.MayWrite);
        // The second instance did read the record, since 13 is the saved 12 plus 1. Its changes
        // live in memory while the file keeps level 7 and attempt 12.
        Assert.Equal((2, 13), (data.Level, data.Attempt));
        Assert.Equal(Saved, GameFixture.ReadSaveFile(owner));
        Assert.Single(second.Log.Lines, l => l.Contains("another Tetherblade is using the data folder"));
        // The load and two property changes were each a chance to save, yet the refusal is
        // reported a single time.
        Assert.Single(second.Log.Lines);
        secondSession.Dispose();

        // once the owner lets go the folder is free again
        owner.MakeCurrent();
        // The using declaration disposes this session again when the test ends, so a second
        // Dispose has to do no harm.
        held.Dispose();
        var third = GameFixture.EmptyScene(new Platform { DataFolder = owner.Platform.DataFolder });
        using var thirdSession = SaveSession.Open(third);
        Assert.True(thirdSession.MayWrite);
        Assert.Empty(third.Log.Lines);
    }

    [Fact]
    public void A_link_planted_at_the_lock_file_is_replaced_and_what_it_points_to_is_left_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var scene = GameFixture.SceneWithFakes(Saved).scene;
        string victim = Path.Combine(scene.Platform.DataFolder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string lockPath = Path.Combine(scene.Platform.DataFolder, SaveSession.LockFileName);
        // Opening the lock through this link would lock or overwrite the victim instead of a file
        // of the game's own.
        File.CreateSymbolicLink(lockPath, victim);

        using var session = SaveSession.Open(scene);

        // A planted link must not be taken for a running game, which would stop this one from
        // saving.
        Assert.True(session.MayWrite);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(lockPath).LinkTarget);
    }

    [Fact]
    public void A_lock_file_left_by_a_dead_game_is_taken_over()
    {
        var scene = GameFixture.SceneWithFakes(Saved).scene;
        // The file is there but no session holds it, so its presence and content must not be
        // enough to refuse the folder.
        File.WriteAllText(Path.Combine(scene.Platform.DataFolder, SaveSession.LockFileName), "4194303\n");

        using var session = SaveSession.Open(scene);
        var data = StartGameData(scene);
        data.Attempt = 13;

        Assert.True(session.MayWrite);
        Assert.Contains("\"attempt\":13", GameFixture.ReadSaveFile(scene));
        Assert.Empty(scene.Log.Lines);
    }

    /// <summary>
    /// The keys cover a parent path, a subfolder, a bare parent and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("..")]
    [InlineData("")]
    public void Record_names_that_could_leave_the_store_folder_are_refused(string key)
    {
        GameFixture.EmptyScene();
        // Assert.Throws accepts exactly ArgumentException, so changing to a derived type would
        // fail here. Both directions are tested because a key reaches the disk through either.
        Assert.Throws<ArgumentException>(() => SettingsUtils.Save(key, new UserData()));
        Assert.Throws<ArgumentException>(() => SettingsUtils.Load<UserData>(key));
    }
}
