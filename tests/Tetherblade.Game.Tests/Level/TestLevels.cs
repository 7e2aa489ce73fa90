/*
 * Writes a playable level to disk from a nested array of units, for tests that run or validate it.
 * Content takes the folder from GameSession.ContentWithLevels, adds the enemy templates, then
 * writes each stage's waves and the stage itself while collecting references to them, and puts
 * these into Level_1.json last. The pieces find each other by name, so a name and its references
 * must change together: asset files count from 0 (S0W0), scene objects from 1 (Stage_1). Other
 * tests edit this JSON by exact text, so its spacing matters too.
 */
using System.Globalization;
using System.Text;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Tests.Level;

/// <summary>
/// Small levels written as content for whole-scene tests: a copy of the shipped content whose level 1 is
/// replaced by stages of the given waves, with still targets that never reach the player.
/// </summary>
internal static class TestLevels
{
    /// <summary>A unit: template name ("Post", "Other", "Fleeting" or a shipped one), count, and whether a boss.</summary>
    public readonly record struct Unit(string Template, int Count, bool Boss = false);

    /// <summary>
    /// The values apply to every stage. Cols and Rows are half extents, so 3 and 7 make a grid of 7
    /// × 15 = 105 points.
    /// </summary>
    public sealed class Options
    {
        public float SpawnInterval = 0.5f;
        public int Cols = 3, Rows = 7;
        public float StageSpacing = 30f;
    }

    /// <summary>
    /// Runs before the first call to Content, so the type names in the written JSON are known by
    /// the time it is loaded. The second call adds this assembly, which holds FleetingEnemy.
    /// </summary>
    static TestLevels()
    {
        GameContent.Register();
        ContentTypes.Register(typeof(TestLevels).Assembly);
    }

    /// <summary>A still target: it never walks or turns, so it stands where it was spawned.</summary>
    private static string Target(string name, string kind = "DummyEnemy") => $$"""
        { "name": "{{name}}", "tag": "Enemy", "layer": "Enemy",
          "components": [
            { "type": "CharacterData", "stats": { "health": 5 } },
            { "type": "EnemyController", "enabledEnemies": { "asset": "Sets/EnabledEnemies" } },
            { "type": "{{kind}}", "attackRange": 0, "moveSpeed": 0, "rotationSpeed": 0 }
          ] }
        """;

    /// <summary>
    /// The array is indexed by stage, then wave, then unit. Null options mean the defaults. Returns
    /// the root folder to hand to a session, a host or the validator.
    /// </summary>
    public static string Content(Options? options, params Unit[][][] stages)
    {
        options ??= new Options();
        string root = GameSession.ContentWithLevels();
        void Write(string rel, string text)
        {
            // The folder is created first because the copied content need not have one for the
            // test assets.
            string full = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Write("Prefabs/Enemies/Post.json", Target("Post"));
        Write("Prefabs/Enemies/Other.json", Target("Other"));
        // The kind comes from nameof, so renaming the class keeps the template in step.
        Write("Prefabs/Enemies/Fleeting.json", Target("Fleeting", nameof(FleetingEnemy)));

        var level = new StringBuilder();
        var stageRefs = new List<string>();
        var marks = new List<string>();
        var gates = new List<string>();
        var children = new List<string>();
        for (int s = 0; s < stages.Length; s++)
        {
            var waveRefs = new List<string>();
            for (int w = 0; w < stages[s].Length; w++)
            {
                var units = new List<string>();
                foreach (var u in stages[s][w])
                {
                    // A name with a slash is taken as a full template path; a bare "Post" becomes
                    // "Prefabs/Enemies/Post".
                    string path = u.Template.Contains('/') ? u.Template : "Prefabs/Enemies/" + u.Template;
                    units.Add($$"""{ "type": "{{(u.Boss ? "Boss" : "Mob")}}", "enemyTemplate": { "template": "{{path}}" }, "count": {{u.Count}} }""");
                }
                Write($"Assets/Tests/S{s}W{w}.json", $$"""{ "type": "Wave", "units": [ {{string.Join(", ", units)}} ] }""");
                waveRefs.Add($$"""{ "asset": "Tests/S{{s}}W{{w}}" }""");
            }
            Write($"Assets/Tests/S{s}.json", $$"""{ "type": "Stage", "waves": [ {{string.Join(", ", waveRefs)}} ] }""");
            stageRefs.Add($$"""{ "asset": "Tests/S{{s}}" }""");
            string z = F(s * options.StageSpacing);
            // listed far first: play order comes from the distance to the origin, not the child order
            children.Insert(0, $$"""
                { "name": "Stage_{{s + 1}}", "position": [0, 0, {{z}}],
                  "components": [ { "type": "StageController", "AnchorParent": { "ref": "Stage_{{s + 1}}/Anchors" },
                                    "maxColCoord": {{options.Cols}}, "maxRowCoord": {{options.Rows}} } ],
                  "children": [ { "name": "Anchors", "children": [ { "name": "A", "position": [0, 0, 2] } ] } ] }
                """);
            // The camera mark stands 16 up and 8.5 short of its stage: at a spacing of 30 the
            // first two marks are at z -8.5 and 21.5.
            marks.Add($$"""{ "name": "Mark_{{s + 1}}", "position": [0, 16, {{F(s * options.StageSpacing - 8.5f)}}] }""");
            // The first stage has no gate before it, so n stages get n - 1 gates. Each stands
            // halfway between its neighbours: Gate_1 is at 0.5 × 30 = 15.
            if (s > 0)
            {
                children.Add($$"""{ "template": "Prefabs/Gate", "name": "Gate_{{s}}", "position": [0, 0, {{F((s - 0.5f) * options.StageSpacing)}}] }""");
                gates.Add($$"""{ "ref": "Gate_{{s}}", "component": "GateController" }""");
            }
        }
        children.Add($$"""{ "name": "Marks", "children": [ {{string.Join(", ", marks)}} ] }""");
        var markRefs = new List<string>();
        for (int s = 0; s < stages.Length; s++) markRefs.Add($$"""{ "ref": "Marks/Mark_{{s + 1}}" }""");
        // The stage assets, camera marks and gates are listed in play order, unlike the stage
        // objects among the children, so index i means the same stage in each list.
        Write("Prefabs/Levels/Level_1.json", $$"""
            { "name": "Level_1",
              "components": [ { "type": "LevelController", "spawnInterval": {{F(options.SpawnInterval)}},
                                "stages": [ {{string.Join(", ", stageRefs)}} ],
                                "cameraPositions": [ {{string.Join(", ", markRefs)}} ],
                                "gates": [ {{string.Join(", ", gates)}} ] } ],
              "children": [ {{string.Join(",\n", children)}} ] }
            """);
        return root;
    }

    /// <summary>
    /// A culture with a decimal comma would write 0.5 as 0,5 and break the JSON.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A kind that ends itself whenever it leaves play, as a self-destructing critter does.</summary>
public class FleetingEnemy : EnemyAI
{
    /// <summary>
    /// These settings bear the names that Target writes into the template, which is how the JSON
    /// values reach them.
    /// </summary>
    [Setting] private readonly float attackRange = 0f;
    [Setting] private readonly float moveSpeed = 0f;
    [Setting] private readonly float rotationSpeed = 0f;

    public float Reach => attackRange + moveSpeed + rotationSpeed;

    /// <summary>
    /// Keeps the controller and sets up the AI states; with the empty Behavior below, the enemy
    /// does nothing on its own.
    /// </summary>
    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        SetAIStates();
    }

    protected override void OnEnable() { }

    /// <summary>
    /// Switching the object off is enough to destroy it, so code that only deactivates an enemy
    /// loses this one for good.
    /// </summary>
    protected override void OnDisable() => Destroy(SceneObject);

    public override void Behavior() { }
}
