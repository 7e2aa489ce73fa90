/*
 * Runs whole games on saves whose level or attempt lies at or beyond the limits. Each test passes
 * GameSession.Start an action that plants the save in the game's data folder, steps the game, and
 * then compares the level played, the rewritten file and the log. A level the game lacks is set
 * aside with a warning, while one past the last is accepted as a finished campaign.
 */
namespace Tetherblade.Game.Tests.Core;

/// <summary>Saved values the game cannot use as they stand, met through the whole game.</summary>
public class SavedProgressTests
{
    /// <summary>
    /// Returns an action because the folder is not known here; the caller that runs the action
    /// supplies it.
    /// </summary>
    private static Action<string> SaveFile(string text) => folder =>
    {
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), text);
    };

    [Theory]
    [InlineData(999)]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_saved_level_the_game_does_not_have_plays_level_1_with_one_line_and_the_file_kept_aside(int saved)
    {
        // With two dollar signs, double braces mark the inserted value and the single braces stay
        // part of the JSON.
        string before = $$"""{"dataVersion":0,"level":{{saved}},"zone":2,"bestScore":0,"attempt":5,"money":0,"sound":true,"vibration":true}""";
        var game = GameSession.Start(SaveFile(before));
        game.Step(2);

        Assert.Equal(1, game.Data.levelNumber);
        Assert.Equal("Level_1", game.Data.CurrentLevel!.Name);
        // level 1 lies in the first zone, which the save now records
        Assert.Equal(before.Replace($"\"level\":{saved}", "\"level\":1").Replace("\"zone\":2", "\"zone\":1"), game.SaveFile);
        string line = Assert.Single(game.Log.Lines);
        Assert.Contains($"saved level {saved} is not one of the game's levels; starting from level 1", line);
        // The copy's name carries the rejected level, so for -4 the pattern reads "level--4-*".
        string aside = Assert.Single(Directory.GetFiles(Path.Combine(game.DataFolder, "data"), $"USER_DATA.json.level-{saved}-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(before, File.ReadAllText(aside));
        Assert.Equal(0, game.Log.ErrorCount);
    }

    [Fact]
    public void A_saved_level_one_past_the_last_is_the_campaign_won_and_plays_level_1_without_a_warning()
    {
        // a game closed on the ending's screen: the win has already saved the level after the last
        int past = GameSession.LastLevel() + 1;
        string before = $$"""{"dataVersion":0,"level":{{past}},"zone":4,"bestScore":0,"attempt":5,"money":0,"sound":true,"vibration":true}""";
        var game = GameSession.Start(SaveFile(before));
        game.Step(2);

        Assert.Equal(1, game.Data.levelNumber);
        Assert.Equal(before.Replace($"\"level\":{past}", "\"level\":1").Replace("\"zone\":4", "\"zone\":1"), game.SaveFile);
        Assert.Equal(0, game.Log.WarningCount);
        // The game writes this value itself on a win, so nothing is wrong with the file and no
        // copy is kept.
        Assert.Empty(Directory.GetFiles(Path.Combine(game.DataFolder, "data"), "USER_DATA.json.level-*"));
        Assert.Contains(game.Log.Lines, l => l.Contains("the campaign is cleared"));
    }

    [Fact]
    public void The_attempt_count_stops_at_its_largest_value_instead_of_wrapping_negative()
    {
        // Starts at 2,147,483,646, one below the limit, so the first press reaches the limit and
        // the second would overflow.
        string before = $$"""{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":{{int.MaxValue - 1}},"money":0,"sound":true,"vibration":true}""";
        var game = GameSession.Start(SaveFile(before));
        game.Step(2);

        game.UI.OnButtonStart();
        game.UI.OnButtonStart();

        Assert.Equal(int.MaxValue, game.Data.Attempt);
        Assert.Contains($"\"attempt\":{int.MaxValue},", game.SaveFile);
        // Takes the third and fourth round calls, which shows that the capped count is what gets
        // reported too.
        Assert.Equal(
            new[] { $"analytics.progression Start 1 {int.MaxValue}", $"social.event round_start level=1(Int32) attempt={int.MaxValue}(Int32)" },
            game.Analytics.RoundCalls().GetRange(2, 2));
    }
}
