using Tetherblade.Engine;
using static Tetherblade.Game.Tests.Level.TestLevels;

namespace Tetherblade.Game.Tests.Level;

public class LevelRuleTests
{
    private static string LevelFile(string root) => Path.Combine(root, "Prefabs", "Levels", "Level_1.json");

    private static void Edit(string file, string from, string to)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    public static TheoryData<string, string> Faults => new()
    {
        // what is broken → what the validator says
        { "second stage object missing", "2 stages but 1 stage objects" },
        { "no gate", "2 stages need 1 gates, found 0" },
        { "one camera mark", "2 stages but 1 camera positions" },
        { "a stage without waves", "stage 1 (S1) has no waves" },
        { "more mobs than grid points", "spawns 4 mobs over the level but its grid 'Stage_1' has 3 points" },
        { "a gate without its zone", "gate 0 ('Gate_1') has no trigger zone" },
        { "an enemy that is no enemy", "an enemy template's root must carry an EnemyController" },
        { "the root moved", "the level root must stand at the origin" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_validator_names_what_a_level_breaks(string fault, string message)
    {
        string root = Content(new Options { Cols = 0, Rows = 1 },
            new[] { new[] { new Unit("Post", 2) }, new[] { new Unit("Post", 2) } },
            new[] { new[] { new Unit("Other", 1) } });
        string level = LevelFile(root);
        switch (fault)
        {
            case "second stage object missing":
                // the second stage's object loses its layout component: it is scenery now
                File.WriteAllText(level, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(level),
                    "\"components\": \\[ \\{ \"type\": \"StageController\", \"AnchorParent\": \\{ \"ref\": \"Stage_2/Anchors\" \\},\\s+\"maxColCoord\": \\d+, \"maxRowCoord\": \\d+ \\} \\],", ""));
                break;
            case "no gate": Edit(level, "\"gates\": [ { \"ref\": \"Gate_1\", \"component\": \"GateController\" } ]", "\"gates\": [ ]"); break;
            case "one camera mark": Edit(level, ", { \"ref\": \"Marks/Mark_2\" }", ""); break;
            case "a stage without waves": Edit(Path.Combine(root, "Assets", "Tests", "S1.json"), "{ \"asset\": \"Tests/S1W0\" }", ""); break;
            case "more mobs than grid points": break; // 2 + 2 on a grid of 3
            case "a gate without its zone":
                Edit(Path.Combine(root, "Prefabs", "Gate.json"), "\"name\": \"GateTrigger\"", "\"name\": \"Zone\""); break;
            case "an enemy that is no enemy": Edit(Path.Combine(root, "Prefabs", "Enemies", "Other.json"), "{ \"type\": \"EnemyController\", \"enabledEnemies\": { \"asset\": \"Sets/EnabledEnemies\" } },", ""); break;
            case "the root moved": Edit(level, "{ \"name\": \"Level_1\",", "{ \"name\": \"Level_1\", \"position\": [0, 0, 5],"); break;
        }
        if (fault != "more mobs than grid points") Edit(Path.Combine(root, "Assets", "Tests", "S0W1.json"), "\"count\": 2", "\"count\": 1");

        var report = ContentValidator.ValidateAll(root);

        Assert.Contains(report.Errors, e => e.Contains(message));
        if (fault != "a gate without its zone" && fault != "an enemy that is no enemy")
            Assert.All(report.Errors, e => Assert.StartsWith("Prefabs/Levels/Level_1.json", e));
    }

    [Fact]
    public void A_level_within_its_grid_and_structure_passes()
    {
        string root = Content(new Options { Cols = 0, Rows = 1 },
            new[] { new[] { new Unit("Post", 2) }, new[] { new Unit("Post", 1), new Unit("Other", 3, Boss: true) } },
            new[] { new[] { new Unit("Other", 3) } });
        var report = ContentValidator.ValidateAll(root);
        Assert.True(report.Ok, report.ToString());
    }
}
