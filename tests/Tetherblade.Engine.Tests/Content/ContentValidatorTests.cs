/*
 * Checks the content validator as a whole, first on the game's real content folder and then on a
 * temporary folder with planted faults. It also pins the layer numbers that code relies on, and
 * the refusal of two component types that share a short name. NoEmptyLevels is a custom rule
 * passed to the validator; it records what it was shown, so the test can tell which files reach
 * rules and whether their components had been woken.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Tetherblade.Engine.Tests.Content;

public class ContentValidatorTests
{
    [Fact]
    public void The_game_content_folder_is_valid()
    {
        // Component types have to be registered before validation, since content names them by
        // short name and an unregistered name is an error. This call has an empty body and works
        // by triggering the static constructor of TempContent.
        TempContent.EnsureRegistered();
        ContentTypes.Register(typeof(Tetherblade.Game.Level.StageController).Assembly);

        var report = ContentValidator.ValidateAll(ContentLibrary.DefaultRoot);

        Assert.True(report.Ok, report.ToString());
        // A folder without files would give a report without errors too, so the count guards
        // against a pass on nothing.
        Assert.True(report.FilesChecked > 0, "no content was found beside the test binaries");
    }

    [Fact]
    public void The_layer_table_in_content_names_the_layers_the_code_relies_on()
    {
        var layers = new ContentLibrary(ContentLibrary.DefaultRoot).Layers;
        var scene = new Scene(new SceneOptions { ContentRoot = ContentLibrary.DefaultRoot, Log = new LogBook { Sink = null } });

        Assert.Equal((9, 16, 8, 10, 11, 12, 18), (layers.IndexOf("Player"), layers.IndexOf("Wall"), layers.IndexOf("Enemy"),
            layers.IndexOf("PlayerWeapon"), layers.IndexOf("EnemyWeapon"), layers.IndexOf("Gate"), layers.IndexOf("Interaction")));
        // a scene made from the folder takes its names
        Assert.True(scene.Layers.SameNames(layers));
        // The static lookup is asked after the scene has been made from the folder, and has to
        // agree with the table: Interaction is 18.
        Assert.Equal(18, Layers.NameToLayer("Interaction"));
    }

    /// <summary>
    /// Adds an error for a non-scene file under Prefabs/Levels/ whose first object has no children.
    /// Level_1 in the test below consists of a name alone, so its child count is 0 and it is
    /// reported.
    /// </summary>
    private sealed class NoEmptyLevels : IContentRule
    {
        public List<string> Seen { get; } = new();
        public int Woken;

        public void Check(ContentCheck check)
        {
            lock (Seen) Seen.Add(check.ResourcePath);
            foreach (var o in check.Objects)
                for (int i = 0; i < o.ComponentCount; i++) if (o.GetComponentAt(i).Awoken) Woken++;
            if (!check.IsScene && check.ResourcePath.StartsWith("Prefabs/Levels/") && check.Objects[0].Transform.ChildCount == 0)
                check.Error("a level needs at least one stage");
        }
    }

    [Fact]
    public void Every_fault_of_every_file_is_collected_and_rules_see_the_unwoken_copies()
    {
        using var content = new TempContent()
            .Write("Prefabs/Good.json", """{ "components": [ { "type": "FxProbe", "channel": { "asset": "Events/Hit" } } ] }""")
            .Write("Prefabs/BadType.json", """{ "components": [ { "type": "Nope" } ] }""")
            .Write("Prefabs/Levels/Level_1.json", """{ "name": "Level_1" }""")
            .Write("Assets/Events/Hit.json", """{ "type": "FxChannel" }""")
            .Write("Assets/Events/BadField.json", """{ "type": "FxChannel", "volume": 3 }""")
            .Write("Settings/Broken.json", """{ "a": """)
            .Write("Scenes/Main.json", """{ "children": [ { "name": "Core", "components": [ { "type": "FxProbe", "buddy": { "ref": "Missing" } } ] } ] }""");
        var rule = new NoEmptyLevels();

        var report = ContentValidator.ValidateAll(content.Root, new[] { rule });

        // Seven files are written and the count includes the malformed one, so a file that cannot
        // be parsed still counts as checked.
        Assert.Equal(7, report.FilesChecked);
        // Settings errors are filtered out here because the malformed JSON message is matched by
        // its beginning alone, further down.
        Assert.Equal(new[]
        {
            "Assets/Events/BadField.json: $.volume: unknown field 'volume' on FxChannel",
            "Prefabs/BadType.json: $.components[0].type: unknown component type 'Nope'",
            "Prefabs/Levels/Level_1.json: a level needs at least one stage",
            "Scenes/Main.json: $.children[0].components[0].buddy: reference 'Missing' does not resolve: no object 'Missing' under 'the scene'",
        }, report.Errors.Where(e => !e.StartsWith("Settings/")));
        Assert.Contains(report.Errors, e => e.StartsWith("Settings/Broken.json: $: malformed JSON"));
        // BadType and Main have binding errors and do not reach the rule, and neither does the
        // valid asset Events/Hit. Rules may therefore rely on objects that were built without a
        // fault.
        Assert.Equal(new[] { "Prefabs/Good", "Prefabs/Levels/Level_1" }, rule.Seen);
        // Copies made for checking stay asleep, so validation does not run the Awake code of
        // components.
        Assert.Equal(0, rule.Woken);
    }

    [Fact]
    public void Two_registered_types_with_one_short_name_are_refused_naming_both()
    {
        // Builds an assembly in memory with a public component called MeshRenderer in another
        // namespace. Content uses the short name, so the two types could not be told apart there.
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("ClashingContent"), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("ClashingContent");
        var type = module.DefineType("Elsewhere.MeshRenderer", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();

        var e = Assert.Throws<InvalidOperationException>(() => ContentTypes.Register(asm));

        Assert.Contains("Tetherblade.Engine.MeshRenderer", e.Message);
        Assert.Contains("Elsewhere.MeshRenderer", e.Message);
        // The refusal leaves the registry as it was: the short name still finds the engine's type,
        // and the clashing assembly does not count as registered.
        Assert.Same(typeof(MeshRenderer), ContentTypes.Find("MeshRenderer"));
        Assert.False(ContentTypes.IsRegistered(asm));
    }
}
