using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Core;

public class SaveFileTests
{
    private const string Defaults = """{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""";

    private static GameData StartGameData(Scene scene) =>
        GameFixture.Build(scene, "GameData", o => o.AddComponent<GameData>()).GetComponent<GameData>()!;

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
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void A_readable_file_is_loaded_and_rewritten_whole(string fileIn, string fileOut)
    {
        var (scene, _) = GameFixture.SceneWithFakes(fileIn);
        StartGameData(scene);

        Assert.Equal(fileOut, GameFixture.ReadSaveFile(scene));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!, "*.unreadable-*"));
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void First_start_creates_the_data_folder_and_writes_the_defaults()
    {
        var (scene, _) = GameFixture.SceneWithFakes();
        var data = StartGameData(scene);

        Assert.Equal(Defaults, GameFixture.ReadSaveFile(scene));
        Assert.Equal((1, 0, true, true), (data.Level, data.Attempt, data.Sound, data.Vibration));
    }

    public static TheoryData<string> UnreadableFiles => new()
    {
        "",
        """{"dataVersion":0,"level":4,"zo""",
        "not json at all",
        "null",
        "[1,2,3]",
        """{"level":"seven"}""",
        """{"level":1.5}""",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_with_one_log_line_and_the_defaults_replace_it(string fileIn)
    {
        var (scene, _) = GameFixture.SceneWithFakes(fileIn);
        var data = StartGameData(scene);

        Assert.Equal(Defaults, GameFixture.ReadSaveFile(scene));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!, "USER_DATA.json.unreadable-*"));
        Assert.Equal(fileIn, File.ReadAllText(aside));
        Assert.Single(scene.Log.Lines, l => l.Contains("not readable"));
        Assert.Equal(1, data.Level);
    }

    [Fact]
    public void Each_saved_property_writes_the_file_at_once_and_the_score_never_does()
    {
        var (scene, _) = GameFixture.SceneWithFakes();
        var data = StartGameData(scene);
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
        Assert.Equal("""{"dataVersion":0,"level":5,"zone":2,"bestScore":8,"attempt":3,"money":0,"sound":false,"vibration":false}""", GameFixture.ReadSaveFile(scene));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_and_the_game_goes_on_with_the_value_in_memory()
    {
        const string saved = """{"dataVersion":0,"level":3,"zone":1,"bestScore":0,"attempt":6,"money":0,"sound":true,"vibration":true}""";
        var (scene, _) = GameFixture.SceneWithFakes(saved);
        var data = StartGameData(scene);
        string folder = Path.GetDirectoryName(GameFixture.SaveFilePath(scene))!;
        GameFixture.MakeUnwritable(folder, "USER_DATA.json.tmp");
        int errorsBefore = scene.Log.ErrorCount;

        data.Attempt = 7;

        Assert.Equal(saved, GameFixture.ReadSaveFile(scene));
        Assert.Equal(7, data.Attempt);
        Assert.Equal(errorsBefore + 1, scene.Log.ErrorCount);
        Assert.Contains(scene.Log.Lines, l => l.Contains("could not save USER_DATA") && l.Contains("previous save is kept"));
        Assert.False(File.Exists(Path.Combine(folder, "USER_DATA.json.tmp")));
    }

    [Fact]
    public void A_store_that_never_reads_back_ends_the_load_after_a_few_tries_with_a_log_line()
    {
        var scene = GameFixture.SceneWithFakes().scene;
        GameFixture.MakeUnwritable(Path.Combine(scene.Platform.DataFolder, "data"), "USER_DATA.json.tmp");

        var data = StartGameData(scene);

        Assert.Null(GameFixture.ReadSaveFile(scene));
        Assert.Single(scene.Log.Lines, l => l.Contains("no saved progress could be read back"));
        Assert.Equal(GameData.MaxLoadTries, scene.Log.Lines.Count(l => l.Contains("could not save")));
        Assert.Equal((1, 0), (data.Level, data.Attempt));
    }

    [Fact]
    public void A_half_written_file_left_by_a_crash_beside_the_record_changes_nothing()
    {
        const string saved = """{"dataVersion":0,"level":4,"zone":1,"bestScore":0,"attempt":9,"money":0,"sound":true,"vibration":false}""";
        var (scene, _) = GameFixture.SceneWithFakes(saved);
        string temp = GameFixture.SaveFilePath(scene) + ".tmp";
        File.WriteAllText(temp, """{"dataVersion":0,"lev""");

        var data = StartGameData(scene);
        Assert.Equal((4, 9, false), (data.Level, data.Attempt, data.Vibration));
        data.Attempt = 10;

        Assert.Equal(saved.Replace("\"attempt\":9", "\"attempt\":10"), GameFixture.ReadSaveFile(scene));
        Assert.False(File.Exists(temp));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("..")]
    [InlineData("")]
    public void Record_names_that_could_leave_the_store_folder_are_refused(string key)
    {
        GameFixture.EmptyScene();
        Assert.Throws<ArgumentException>(() => SettingsUtils.Save(key, new UserData()));
        Assert.Throws<ArgumentException>(() => SettingsUtils.Load<UserData>(key));
    }
}
