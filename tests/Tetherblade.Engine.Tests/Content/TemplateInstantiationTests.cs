/*
 * Follows templates from JSON to live objects: binding of values and references, nested templates
 * with overrides, placement, wake order and stepping in a headless host. It also checks the
 * identity of data assets, which are shared per path unless their kind holds run state, in which
 * case a scene gets its own copy. The tests write content to a temporary folder, create a host,
 * scene or library on it, instantiate, and then inspect the FxProbe fields. Where the static
 * Resources calls are used, a host or scene has to be created first, since they load from the
 * current one.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Content;

public class TemplateInstantiationTests
{
    /// <summary>
    /// Used both as a nested child of Level and as a plain template reference. Its values differ
    /// from the overrides in Level, so a test can see which side won.
    /// </summary>
    private const string Gate = """
        {
          "name": "Gate", "tag": "Gate", "layer": "Gate",
          "components": [ { "type": "FxProbe", "title": "gate", "hp": 2, "channel": { "asset": "Events/Hit" } } ],
          "children": [ { "name": "Door", "components": [ { "type": "FxOther", "value": 1 } ] } ]
        }
        """;

    /// <summary>
    /// Sets one field per kind of value on the root probe. Reference paths start at the template
    /// root: 'Stage_1/Anchors/A' walks down by name, while '.' and the empty string both mean the
    /// root itself.
    /// </summary>
    private const string Level = """
        {
          "name": "Level", "position": [1, 2, 3],
          "components": [ {
            "type": "FxProbe", "title": "root", "hp": 7, "speed": 2.5, "weight": 0.25, "armed": true, "mood": "Angry",
            "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
            "tint": "#FF800040", "tint2": [1, 0, 0.5], "numbers": [3, 1, 2], "words": ["a", "b"],
            "settings": { "template": { "template": "Prefabs/Gate" }, "count": 4, "points": [[0, 0, 1], [0, 0, 2]] },
            "secret": 9, "Caption": "Hello",
            "target": { "ref": "Stage_1/Anchors" }, "anchor": { "ref": "Stage_1/Anchors/A" },
            "buddy": { "ref": "Stage_1" }, "any": { "ref": "Stage_1/Gate1/Door", "component": "FxOther" },
            "group": [ { "ref": "Stage_1/Anchors/A" }, { "ref": "Stage_1/Anchors/B" }, { "ref": "." } ],
            "channel": { "asset": "Events/Hit" }, "spawn": { "template": "Prefabs/Gate" },
            "onHit": { "calls": [ { "target": { "ref": "Stage_1" }, "method": "Hit" } ] }
          } ],
          "children": [
            { "name": "Stage_1", "position": [0, 0, 10], "rotation": [0, 90, 0], "scale": 2,
              "components": [ { "type": "FxProbe", "title": "stage", "buddy": { "ref": "" }, "enabled": false } ],
              "children": [
                { "name": "Anchors", "children": [ { "name": "A", "position": [1, 0, 0] }, { "name": "B", "active": false } ] },
                { "template": "Prefabs/Gate", "name": "Gate1", "position": [0, 0, 5],
                  "set": { "FxProbe.hp": 11, "Door/FxOther.value": 42, "Door/FxOther.enabled": false, "FxProbe.target": { "ref": "Stage_1/Anchors" } },
                  "components": [ { "type": "FxOther", "value": 5 } ], "children": [ { "name": "Sign" } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the returned folder and has to dispose it.
    /// </summary>
    private static TempContent LevelContent() => new TempContent()
        .Write("Prefabs/Gate.json", Gate)
        .Write("Prefabs/Level.json", Level)
        .Write("Assets/Events/Hit.json", """{ "type": "FxChannel", "title": "hit" }""");

    [Fact]
    public void A_copy_binds_every_kind_of_value_and_resolves_references_inside_itself()
    {
        using var content = LevelContent();
        var host = content.Host();
        // The position given here replaces the (1, 2, 3) written in the prefab, as the placement
        // check further down confirms.
        var level = Resources.Load("Prefabs/Level")!.Instantiate(Vector3.Zero, Quaternion.Identity);

        var root = level.GetComponent<FxProbe>()!;
        var stage = level.Transform.Find("Stage_1")!.SceneObject;
        var gate = level.Transform.Find("Stage_1/Gate1")!.SceneObject;
        Assert.Equal(("root", 7, 2.5f, 0.25, true, FxMood.Angry), (root.title, root.hp, root.speed, root.weight, root.armed, root.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (root.v2, root.v3, root.v4));
        // Three numbers for a rotation are angles in degrees: 90 about y takes +z to +x. The
        // comparison is approximate because the quaternion comes from trigonometry.
        Assert.True(MathUtil.Approximately(Vector3.Transform(Vector3.UnitZ, root.turn), Vector3.UnitX));
        // The text form is red, green, blue, alpha in hex, so 80 is 128 and 40 is 64. The list
        // form uses fractions of 255, where 0.5 gives 127.5 and rounds up to 128.
        Assert.Equal((new Rgba(255, 128, 0, 64), new Rgba(255, 0, 128)), (root.tint, root.tint2));
        Assert.Equal(new[] { 3, 1, 2 }, root.numbers);
        Assert.Equal(new[] { "a", "b" }, root.words);
        // a nested object is filled in: what content leaves out keeps the value the code gave it
        Assert.Equal((4, "from code", 2, new Vector3(0, 0, 2)), (root.settings.count, root.settings.label, root.settings.points.Count, root.settings.points[1]));
        // One is a private readonly field marked as a setting and the other a public property, so
        // binding reaches beyond public fields.
        Assert.Equal((9, "Hello"), (root.Secret, root.Caption));

        // references: object, transform, component by field type, component by name, lists, root
        Assert.Same(level.Transform.Find("Stage_1/Anchors")!.SceneObject, root.target);
        Assert.Same(level.Transform.Find("Stage_1/Anchors/A"), root.anchor);
        // The reference names just an object, and the field type FxProbe picks the component on
        // it. The field 'any' has the base type Component, so its reference has to name FxOther
        // itself.
        Assert.Same(stage.GetComponent<FxProbe>(), root.buddy);
        Assert.Same(gate.Transform.Find("Door")!.SceneObject.GetComponent<FxOther>(), root.any);
        Assert.Equal(new[] { "A", "B", "Level" }, root.group.ConvertAll(o => o.Name));
        Assert.Same(root, stage.GetComponent<FxProbe>()!.buddy); // "" is the template root
        // A template reference yields the cached template, not a copy of it, so the two fields and
        // a direct load give one instance.
        Assert.Same(Resources.Load("Prefabs/Gate"), root.spawn);
        Assert.Same(root.spawn, root.settings.template);

        // the nested copy takes its overrides; its own values stay where not overridden
        var gateProbe = gate.GetComponent<FxProbe>()!;
        // The title still comes from Gate, while hp goes from 2 to 11 and the door's value from 1
        // to 42 through the overrides. The layer name 'Gate' has become number 12.
        Assert.Equal(("Gate", 12, "gate", 11, 42), (gate.Tag, gate.Layer, gateProbe.title, gateProbe.hp, gate.Transform.Find("Door")!.SceneObject.GetComponent<FxOther>()!.value));
        Assert.Same(root.channel, gateProbe.channel);
        Assert.False(gate.Transform.Find("Door")!.SceneObject.GetComponent<FxOther>()!.Enabled);
        Assert.Same(root.target, gateProbe.target); // an override's reference is read in the outer template
        Assert.Same(gateProbe, gateProbe.GetComponent<FxProbe>());
        Assert.Equal(5, gate.GetComponent<FxOther>()!.value); // added on top of the nested copy's own
        // Children from the nested template come first and those added by the outer one follow, so
        // an index into the template's own children stays valid.
        Assert.Equal(new[] { "Door", "Sign" }, new[] { gate.Transform.GetChild(0).Name, gate.Transform.GetChild(1).Name });

        // placement: the root at the given point, children at their local placement, "active" and "enabled" kept
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        // A single number for scale applies to the three axes.
        Assert.Equal(new Vector3(2, 2, 2), stage.Transform.LocalScale);
        // the stage turns its +z to +x and doubles lengths: the gate at local (0, 0, 5) lands at (10, 0, 10)
        Assert.True((gate.Transform.Position - new Vector3(10, 0, 10)).Length() < 1e-4f, $"gate at {gate.Transform.Position}");
        Assert.False(level.Transform.Find("Stage_1/Anchors/B")!.SceneObject.ActiveSelf);
        Assert.False(stage.GetComponent<FxProbe>()!.Enabled);

        // a content-bound widget event calls the referenced component
        root.onHit.Invoke();
        // The call names the object Stage_1 and no component, and it reaches the FxProbe there
        // even though that probe is disabled.
        Assert.Equal(1, stage.GetComponent<FxProbe>()!.hits);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void A_data_asset_is_one_instance_per_path_across_copies_loads_and_scenes()
    {
        using var content = LevelContent();
        var library = ContentLibrary.For(content.Root);
        // A trailing slash does not make a second library, which would otherwise hold second
        // instances of the same assets.
        Assert.Same(library, ContentLibrary.For(content.Root + "/"));

        var first = new Scene(new SceneOptions { ContentRoot = content.Root, Log = new LogBook { Sink = null } });
        var a = Resources.Load("Prefabs/Level")!.Instantiate(Vector3.Zero, Quaternion.Identity);
        var b = Resources.Load("Prefabs/Level")!.Instantiate(Vector3.One, Quaternion.Identity);
        // From here on the static Resources calls load for this newer scene: c belongs to it,
        // while a and b stay in the first. Moving this line would change which scene the copies
        // end up in.
        var second = new Scene(new SceneOptions { ContentRoot = content.Root, Log = new LogBook { Sink = null } });
        var c = Resources.Load("Prefabs/Level")!.Instantiate(Vector3.Zero, Quaternion.Identity);

        var channel = a.GetComponent<FxProbe>()!.channel!;
        Assert.Same(channel, b.GetComponent<FxProbe>()!.channel);
        Assert.Same(channel, c.GetComponent<FxProbe>()!.channel);
        Assert.Same(channel, library.LoadAsset<FxChannel>("Events/Hit"));
        // One load after three copies in two scenes and a direct request. The asset path leaves
        // out both the Assets folder and the file ending, and the name is its last segment.
        Assert.Equal(("hit", 1, "Events/Hit", "Hit"), (channel.title, channel.loads, channel.AssetPath, channel.Name));
        Assert.Same(c.Scene, second);
        Assert.NotSame(a.Scene, c.Scene);
        Assert.NotSame(a.GetComponent<FxProbe>(), b.GetComponent<FxProbe>());
        _ = first;
    }

    [Fact]
    public void Awake_runs_after_the_whole_copy_is_bound_in_creation_order()
    {
        // The two refer to each other, so whichever wakes first looks at one that has not woken.
        // First reads the title of Second in its Awake and gets 'second' just because binding of
        // the whole copy came before.
        using var content = new TempContent().Write("Prefabs/Pair.json", """
            { "name": "Pair", "children": [
                { "name": "First", "components": [ { "type": "FxProbe", "buddy": { "ref": "Second" } } ] },
                { "name": "Second", "components": [ { "type": "FxProbe", "title": "second", "buddy": { "ref": "First" } } ] }
            ] }
            """);
        var host = content.Host();
        var order = new List<string>();
        // The list has to be in place before the copy is made, since instantiating an active
        // object wakes it at once.
        host.Scene.SetService(order);

        var pair = Resources.Load("Prefabs/Pair")!.Instantiate();

        Assert.Equal("second", pair.Transform.Find("First")!.SceneObject.GetComponent<FxProbe>()!.buddyTitleInAwake);
        // Waking goes object by object: First is enabled before Second wakes, so OnEnable code
        // cannot count on later objects being awake.
        Assert.Equal(new[] { "Awake First", "OnEnable First", "Awake Second", "OnEnable Second" }, order);
    }

    [Fact]
    public void A_copy_steps_in_the_headless_host()
    {
        using var content = new TempContent()
            .Write("Scenes/Main.json", """
                { "children": [
                    { "name": "Input", "components": [ { "type": "FxPointerWatcher" } ] },
                    { "name": "Hero", "components": [ { "type": "FxProbe", "buddy": { "ref": "Villain" }, "target": { "ref": "Input" } } ] },
                    { "name": "Villain", "active": false, "components": [ { "type": "FxProbe" } ] }
                ] }
                """);
        var host = content.Host("Scenes/Main");
        // Roots keep the order of the scene file, so index 1 is Hero.
        var hero = host.Scene.GetRoot(1).GetComponent<FxProbe>()!;
        var watcher = hero.target!.GetComponent<FxPointerWatcher>()!;
        Assert.Equal("Villain", hero.buddy!.Name);

        host.Step(10);
        // Villain is inactive and gets no updates, though a reference to it still resolves.
        Assert.Equal((10, 10, 0), (host.FrameCount, hero.updates, hero.buddy.updates));

        // The button is held for three frames and released for one, yet each edge is seen in a
        // single frame. These four steps bring the frame count to 14.
        host.Pointer.Press();
        host.Step(3);
        host.Pointer.Release();
        host.Step();
        Assert.Equal((1, 1), (watcher.downFrames, watcher.upFrames));

        hero.buddy.SceneObject.SetActive(true);
        // Stepping stops as soon as the condition holds, so Villain has exactly 5 updates and not
        // the 100 allowed.
        Assert.True(host.StepUntil(() => hero.buddy.updates >= 5, 100));
        Assert.Equal(5, hero.buddy.updates);
        // A condition that stays false uses up its limit of 7 frames and gives false, and those
        // frames count in the total of 26.
        Assert.False(host.StepUntil(() => false, 7));
        Assert.Equal(14 + 5 + 7, host.FrameCount);
        // The default frame lasts a sixtieth of a second, so 26 frames make about 0.4333 seconds,
        // compared to four decimals.
        Assert.Equal(host.FrameCount / 60.0, host.Scene.Clock.ElapsedPrecise, 4);

        host.FrameTime = 0.1f;
        host.Step(10);
        // The frame count is now 36. Taking off the last ten leaves 26 frames at a sixtieth, and
        // those ten add 0.1 each, so the clock shows about 1.4333.
        Assert.Equal(host.FrameCount / 60.0 - 10 / 60.0 + 1.0, host.Scene.Clock.ElapsedPrecise, 4);
    }

    /// <summary>
    /// Rows hold a field name of FxProbe, the JSON text for it and the value expected. Whole
    /// numbers may be written as 3.0 or 1e3 for an int field, a fourth colour number is the alpha,
    /// and null clears a string or a reference. Four numbers for a rotation are a quaternion that
    /// gets normalised, so [0, 0, 0, 2] becomes the identity.
    /// </summary>
    public static TheoryData<string, string, object> Accepted => new()
    {
        { "hp", "3.0", 3 },
        { "hp", "1e3", 1000 },
        { "hp", "-4", -4 },
        { "weight", "1e-3", 0.001 },
        { "mood", "\"Sleepy\"", FxMood.Sleepy },
        { "tint", "[0, 0, 0, 0.5]", new Rgba(0, 0, 0, 128) },
        { "tint", "\"#0A0B0C\"", new Rgba(10, 11, 12) },
        { "turn", "[0, 0, 0, 2]", Quaternion.Identity },
        { "title", "null", null! },
        { "buddy", "null", null! },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Values_take_every_written_form_of_their_kind(string field, string json, object? expected)
    {
        // The JSON text is pasted in without quotes, so a row for a string value has to bring its
        // own.
        using var content = new TempContent().Write("Prefabs/One.json", $$"""{ "components": [ { "type": "FxProbe", "{{field}}": {{json}} } ] }""");
        var host = content.Host();

        var probe = host.Content.LoadTemplate("Prefabs/One")!.Instantiate(host.Scene).GetComponent<FxProbe>()!;

        // The field is read by the same name the row wrote, so a row has to name a public field;
        // GetField would give null for a property or a private field.
        Assert.Equal(expected, typeof(FxProbe).GetField(field)!.GetValue(probe));
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_placement_unless_given_a_world_one()
    {
        using var content = new TempContent().Write("Prefabs/Mark.json", """{ "name": "Mark", "position": [0, 0, 2], "rotation": [0, 90, 0] }""");
        var host = content.Host();
        var bar = host.Scene.CreateObject("Bar");
        // Moving the parent off the origin makes local and world placement differ, so the checks
        // below can tell them apart.
        bar.Transform.Position = new Vector3(10, 0, 0);
        var mark = Resources.Load("Prefabs/Mark")!;

        // Without a position the prefab's own (0, 0, 2) counts as local, which under the bar at
        // (10, 0, 0) gives (10, 0, 2) in the world.
        var local = mark.Instantiate(bar.Transform);
        // With a position the values are world ones: (1, 1, 1) under the bar becomes local (-9, 1,
        // 1), and the prefab's own placement is dropped.
        var placed = mark.Instantiate(bar.Transform, new Vector3(1, 1, 1), Quaternion.Identity);
        // Without a parent the prefab's placement is the world placement.
        var own = mark.Instantiate();

        Assert.Same(bar.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 2), local.Transform.Position);
        Assert.True(MathUtil.Approximately(local.Transform.Forward, Vector3.UnitX));
        Assert.Same(bar.Transform, placed.Transform.Parent);
        Assert.Equal((new Vector3(1, 1, 1), new Vector3(-9, 1, 1)), (placed.Transform.Position, placed.Transform.LocalPosition));
        Assert.Null(own.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 2), own.Transform.Position);
    }

    [Fact]
    public void Assets_that_refer_to_each_other_get_the_one_instance_each()
    {
        // Ping and Pong form a cycle, so loading Ping needs Pong, which needs Ping again before
        // Ping is finished. Tuning has no type and is read as plain JSON.
        using var content = new TempContent()
            .Write("Assets/Ping.json", """{ "type": "FxChannel", "title": "ping", "next": { "asset": "Pong" } }""")
            .Write("Assets/Pong.json", """{ "type": "FxChannel", "title": "pong", "next": { "asset": "Ping" } }""")
            .Write("Settings/Tuning.json", """{ "speed": 4.5, "names": ["a"] }""");
        var library = new ContentLibrary(content.Root);

        var ping = library.LoadAsset<FxChannel>("Ping")!;

        Assert.Equal(("ping", "pong"), (ping.title, ping.next!.title));
        // The way back from Pong ends at the first Ping, so an instance is known to the library
        // before its references are bound. Without that the loading would recurse or make a second
        // Ping.
        Assert.Same(ping, ping.next.next);
        Assert.Same(ping.next, library.LoadAsset<FxChannel>("Pong"));
        // Being reached through the cycle and again by a direct load does not run OnLoaded a
        // second time.
        Assert.Equal((1, 1), (ping.loads, ping.next.loads));
        Assert.Equal(4.5, library.LoadJson("Settings/Tuning.json")!.Value.GetProperty("speed").GetDouble());
        // The typed form turns the file into a record, while the untyped one above hands out the
        // JSON element to read by key.
        var tuning = library.LoadJson<Tuning>("Settings/Tuning.json")!;
        Assert.Equal((4.5f, "a"), (tuning.speed, tuning.names[0]));
    }

    /// <summary>
    /// The parameter names are lower case to match the keys in the JSON file.
    /// </summary>
    private sealed record Tuning(float speed, string[] names);

    [Fact]
    public void Each_scene_plays_with_its_own_copy_of_a_run_state_asset_bound_from_the_same_content()
    {
        // Tick and Tock are counters, a kind that holds run state, and refer to each other, so the
        // copying has to handle a cycle as well.
        using var content = new TempContent()
            .Write("Prefabs/User.json", """{ "name": "User", "components": [ { "type": "FxCounterUser", "counter": { "asset": "Tick" } } ] }""")
            .Write("Assets/Tick.json", """{ "type": "FxCounter", "start": 3, "partner": { "asset": "Tock" } }""")
            .Write("Assets/Tock.json", """{ "type": "FxCounter", "start": 4, "partner": { "asset": "Tick" } }""");
        var library = new ContentLibrary(content.Root);
        var template = library.LoadTemplate("Prefabs/User")!;
        // The scenes get no content root. The template comes from the separate library and the
        // scene is passed to Instantiate, so nothing here depends on which scene is current.
        var first = new Scene(new SceneOptions { Log = new LogBook { Sink = null } });
        var second = new Scene(new SceneOptions { Log = new LogBook { Sink = null } });

        var a = template.Instantiate(first).GetComponent<FxCounterUser>()!.counter!;
        var b = template.Instantiate(first).GetComponent<FxCounterUser>()!.counter!;
        var c = template.Instantiate(second).GetComponent<FxCounterUser>()!.counter!;
        // Both bumps go through a. They show in b, which is the same instance, and not in c or the
        // definition, hence the counts 2, 0 and 0.
        a.Bump();
        a.Bump();

        // one instance per path within a scene, another in the other scene, the definition untouched
        var definition = library.LoadAsset<FxCounter>("Tick")!;
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        Assert.Equal((2, 0, 0), (b.count, c.count, definition.count));
        Assert.Equal((3, 3, "Tick"), (a.start, c.start, c.AssetPath));
        Assert.Same(definition, c.CopyOf);
        Assert.Same(a, first.Assets.Of(definition));
        // The lookup also accepts a copy that belongs to another scene: given a from the first
        // scene, the second returns its own copy, c.
        Assert.Same(c, second.Assets.Of(a));
        // copies that refer to each other are the scene's copies, cycle included
        Assert.Same(a, a.partner!.partner);
        // The partner is copied per scene too, and its start of 4 shows that the settings from
        // content came along.
        Assert.NotSame(a.partner, c.partner);
        Assert.Equal(4, c.partner!.start);
        Assert.Same(library.LoadAsset<FxCounter>("Tock"), c.partner.CopyOf);
        Assert.True(definition.IsDefinition && !a.IsDefinition);
        // Bump refuses to run on the definition, so a caller that took the asset straight from the
        // library gets an exception instead of changing shared data.
        Assert.Throws<InvalidOperationException>(definition.Bump);
        // configuration stays one shared instance
        var config = new FxChannel();
        Assert.Same(config, first.Assets.Of(config));
    }
}
