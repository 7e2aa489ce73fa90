/*
 * Damages one small level in a known way per test case and checks that the content validator names
 * the damage, then checks that an undamaged level passes. The theory writes the level with
 * TestLevels.Content, edits the JSON on disk in the switch, and runs ContentValidator.ValidateAll
 * on that folder. A fault's name ties together its row in Faults, its switch case and, for damage
 * outside the level file, its entry in ElsewhereFaults, so the spelling must match in all of them.
 * The edits look for exact text, so they depend on the spacing that TestLevels and the shipped
 * gate template use.
 */
using Tetherblade.Engine;
using static Tetherblade.Game.Tests.Level.TestLevels;

namespace Tetherblade.Game.Tests.Level;

public class LevelRuleTests
{
    private static string LevelFile(string root) => Path.Combine(root, "Prefabs", "Levels", "Level_1.json");

    /// <summary>
    /// Asserts that the old text is there before replacing it, so a change in the JSON's layout
    /// stops the test here instead of leaving the level undamaged. Every occurrence in the file is
    /// replaced.
    /// </summary>
    private static void Edit(string file, string from, string to)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    /// <summary>
    /// Each message is looked for as a part of an error, and its numbers come from the level built
    /// below: two stages, one gate, two camera marks and three grid points per stage.
    /// </summary>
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
        { "the root without its controller", "a level template's root must carry a LevelController" },
        { "no stages", "the level has no stages" },
        { "a camera mark not set", "camera position 1 is not set" },
        { "a negative count", "stage 0 (S0) wave 0 (S0W0) unit 0 has a negative count" },
        { "a zone off its layer", "gate 0's trigger zone is not on the layer \"Gate\"" },
        { "a zone without its marker", "gate 0's trigger zone has no GateTrigger" },
        { "a solid zone", "gate 0's trigger zone has no trigger collider" },
        { "a gate without animations", "gate 0 has no animation controller" },
        { "an enemy with two behaviours", "an enemy template's root must carry exactly one behaviour, found 2" },
        { "an enemy without its tag", "an enemy's body must carry the tag \"Enemy\"" },
        { "an enemy off its layer", "an enemy's body must lie on the layer \"Enemy\"" },
    };

    // the faults outside the level file itself: what they break is named in the file that has it
    private static readonly HashSet<string> ElsewhereFaults = new()
    {
        "a gate without its zone", "an enemy that is no enemy", "a zone off its layer", "a zone without its marker",
        "a solid zone", "a gate without animations", "an enemy with two behaviours", "an enemy without its tag",
        "an enemy off its layer",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_validator_names_what_a_level_breaks(string fault, string message)
    {
        // Cols 0 and Rows 1 are half extents, so each grid has 1 × 3 = 3 points. The first stage's
        // two waves ask for 2 + 2 = 4 mobs, one too many, which is the grid fault ready made; the
        // other cases have it removed after the switch.
        string root = Content(new Options { Cols = 0, Rows = 1 },
            new[] { new[] { new Unit("Post", 2) }, new[] { new Unit("Post", 2) } },
            new[] { new[] { new Unit("Other", 1) } });
        string level = LevelFile(root);
        switch (fault)
        {
            // A pattern is used because the text spans a line break and holds the grid numbers.
            // Were it to match nothing, the expected message would be missing and the test would
            // fail at the end.
            case "second stage object missing":
                // the second stage's object loses its layout component: it is scenery now
                File.WriteAllText(level, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(level),
                    "\"components\": \\[ \\{ \"type\": \"StageController\", \"AnchorParent\": \\{ \"ref\": \"Stage_2/Anchors\" \\},\\s+\"maxColCoord\": \\d+, \"maxRowCoord\": \\d+ \\} \\],", ""));
                break;
            case "no gate": Edit(level, "\"gates\": [ { \"ref\": \"Gate_1\", \"component\": \"GateController\" } ]", "\"gates\": [ ]"); break;
            // Takes the entry out of the list, so the count drops to 1. The case of a mark not set
            // keeps the entry as null instead: the count still agrees and the error is about index
            // 1.
            case "one camera mark": Edit(level, ", { \"ref\": \"Marks/Mark_2\" }", ""); break;
            case "a stage without waves": Edit(Path.Combine(root, "Assets", "Tests", "S1.json"), "{ \"asset\": \"Tests/S1W0\" }", ""); break;
            case "more mobs than grid points": break; // 2 + 2 on a grid of 3
            case "a gate without its zone":
                // Only the object's name changes while its components stay, so this case rests on
                // the zone being found by name.
                Edit(Path.Combine(root, "Prefabs", "Gate.json"), "\"name\": \"GateTrigger\"", "\"name\": \"Zone\""); break;
            case "an enemy that is no enemy": Edit(Path.Combine(root, "Prefabs", "Enemies", "Other.json"), "{ \"type\": \"EnemyController\", \"enabledEnemies\": { \"asset\": \"Sets/EnabledEnemies\" } },", ""); break;
            case "the root moved": Edit(level, "{ \"name\": \"Level_1\",", "{ \"name\": \"Level_1\", \"position\": [0, 0, 5],"); break;
            // Replaces the whole file with a root that has a name and a child but no components.
            case "the root without its controller": File.WriteAllText(level, """{ "name": "Level_1", "children": [ { "name": "Stage_1" } ] }"""); break;
            // The stage objects, marks and gate stay behind, so further errors may come with the
            // expected one; they must still belong to the level file.
            case "no stages": Edit(level, "\"stages\": [ { \"asset\": \"Tests/S0\" }, { \"asset\": \"Tests/S1\" } ]", "\"stages\": [ ]"); break;
            case "a camera mark not set": Edit(level, "{ \"ref\": \"Marks/Mark_2\" }", "null"); break;
            // S0W0 is the first wave of the first stage and has a single unit, hence stage 0, wave
            // 0 and unit 0 in the message.
            case "a negative count": Edit(Path.Combine(root, "Assets", "Tests", "S0W0.json"), "\"count\": 2", "\"count\": -1"); break;
            case "a zone off its layer": Edit(Gate(root), "\"name\": \"GateTrigger\", \"layer\": \"Gate\"", "\"name\": \"GateTrigger\", \"layer\": \"Default\""); break;
            case "a zone without its marker": Edit(Gate(root), "{ \"type\": \"GateTrigger\" },", ""); break;
            case "a solid zone": Edit(Gate(root), "\"isTrigger\": true", "\"isTrigger\": false"); break;
            case "a gate without animations": Edit(Gate(root), "{ \"type\": \"Animator\", \"controller\": { \"asset\": \"Settings/Animators/Gate\" } },", ""); break;
            // The replaced text closes the template's last component, so the second behaviour
            // lands right after the first one in the same list.
            case "an enemy with two behaviours": Edit(Other(root), "\"rotationSpeed\": 0 }", "\"rotationSpeed\": 0 }, { \"type\": \"DummyEnemy\" }"); break;
            case "an enemy without its tag": Edit(Other(root), "\"tag\": \"Enemy\", ", ""); break;
            case "an enemy off its layer": Edit(Other(root), "\"layer\": \"Enemy\",", ""); break;
        }
        // Lowers the second wave to one mob, giving 2 + 1 = 3 on three points. Without this the
        // grid error would turn up in each of the other cases as well.
        if (fault != "more mobs than grid points") Edit(Path.Combine(root, "Assets", "Tests", "S0W1.json"), "\"count\": 2", "\"count\": 1");

        var report = ContentValidator.ValidateAll(root);

        // A fault in the level file must also leave the other files without errors, so every error
        // has to start with that file's path. Faults elsewhere are exempt, since their errors may
        // name the gate or enemy file.
        Assert.Contains(report.Errors, e => e.Contains(message));
        if (!ElsewhereFaults.Contains(fault))
            Assert.All(report.Errors, e => Assert.StartsWith("Prefabs/Levels/Level_1.json", e));
    }

    private static string Gate(string root) => Path.Combine(root, "Prefabs", "Gate.json");

    /// <summary>
    /// TestLevels.Content writes this template itself, so the text that the enemy cases replace is
    /// the text its Target method produces.
    /// </summary>
    private static string Other(string root) => Path.Combine(root, "Prefabs", "Enemies", "Other.json");

    [Fact]
    public void A_level_within_its_grid_and_structure_passes()
    {
        // Sits right on the limit: the first stage has 2 + 1 = 3 mobs for 3 points, and its three
        // bosses do not count. The second stage has 3 more mobs, which passes because each stage
        // is measured against its own grid.
        string root = Content(new Options { Cols = 0, Rows = 1 },
            new[] { new[] { new Unit("Post", 2) }, new[] { new Unit("Post", 1), new Unit("Other", 3, Boss: true) } },
            new[] { new[] { new Unit("Other", 3) } });
        var report = ContentValidator.ValidateAll(root);
        Assert.True(report.Ok, report.ToString());
    }
}
