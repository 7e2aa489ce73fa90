/*
 * Checks that faulty content fails with a ContentException that says which file, which JSON path
 * and why. A table of template bodies runs through one test, which writes each as Prefabs/Bad
 * beside a few helper files, then loads and copies it. Two further tests look at what a failure
 * leaves behind: a half-made copy must not stay in the scene, and a broken asset must not stay in
 * the library. Content is written to a temporary root that each test disposes.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Carries FxOther and no FxProbe. The override rows depend on both facts: one sets a field on
    /// a component that Piece lacks, the other misspells a field on the one it has.
    /// </summary>
    private const string Ok = """{ "name": "Piece", "components": [ { "type": "FxOther" } ] }""";

    // (template body, file named in the error, JSON path, part of the reason)
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { """{ "name": "Bad", "children": [ { "name": "A" }, """, "Prefabs/Bad.json", "$", "malformed JSON at line 1" },
        { """{ "children": [ {}, {}, { "components": [ { "type": "Mystery" } ] } ] }""", "Prefabs/Bad.json", "$.children[2].components[0].type", "unknown component type 'Mystery'" },
        { """{ "children": [ {}, {}, { "components": [ { "type": "FxProbe", "sped": 1 } ] } ] }""", "Prefabs/Bad.json", "$.children[2].components[0].sped", "unknown field 'sped' on FxProbe" },
        { """{ "components": [ { "type": "FxProbe", "speed": "fast" } ] }""", "Prefabs/Bad.json", "$.components[0].speed", "expected a number for float, got a string" },
        { """{ "components": [ { "type": "FxProbe", "hp": 2.5 } ] }""", "Prefabs/Bad.json", "$.components[0].hp", "2.5 is not a whole number" },
        { """{ "components": [ { "type": "FxProbe", "hp": 3e10 } ] }""", "Prefabs/Bad.json", "$.components[0].hp", "3e10 does not fit in int" },
        { """{ "components": [ { "type": "FxProbe", "speed": 1e39 } ] }""", "Prefabs/Bad.json", "$.components[0].speed", "1e39 does not fit in float" },
        { """{ "components": [ { "type": "FxProbe", "mood": 1 } ] }""", "Prefabs/Bad.json", "$.components[0].mood", "FxMood takes a name (Calm, Angry, Sleepy), not a number" },
        { """{ "components": [ { "type": "FxProbe", "tint": [1, 0, 2] } ] }""", "Prefabs/Bad.json", "$.components[0].tint[2]", "colour channels run from 0 to 1" },
        { """{ "components": [ { "type": "FxProbe", "anchor": { "ref": ".", "extra": 1 } } ] }""", "Prefabs/Bad.json", "$.components[0].anchor.extra", "unexpected key 'extra'" },
        { """{ "components": [ { "type": "FxProbe", "any": { "ref": ".", "component": "FxChannel" } } ] }""", "Prefabs/Bad.json", "$.components[0].any", "FxChannel is not a Component" },
        { """{ "components": [ { "type": "FxProbe", "onDone": [] } ] }""", "Prefabs/Bad.json", "$.components[0].onDone", "cannot be set from content" },
        { """{ "components": [ { "type": "FxChannel" } ] }""", "Prefabs/Bad.json", "$.components[0].type", "'FxChannel' is a data asset, not a component" },
        { """{ "components": [ { "type": "FxProbe", "mood": "Grumpy" } ] }""", "Prefabs/Bad.json", "$.components[0].mood", "'Grumpy' is not a FxMood" },
        { """{ "components": [ { "type": "FxProbe", "v3": [1, 2] } ] }""", "Prefabs/Bad.json", "$.components[0].v3", "Vector3 takes 3 numbers, got 2" },
        { """{ "components": [ { "type": "FxProbe", "tint": "#12345" } ] }""", "Prefabs/Bad.json", "$.components[0].tint", "not a colour" },
        { """{ "components": [ { "type": "FxProbe", "numbers": [1, "two"] } ] }""", "Prefabs/Bad.json", "$.components[0].numbers[1]", "expected a number for int" },
        { """{ "components": [ { "type": "FxProbe", "buddy": "Stage" } ] }""", "Prefabs/Bad.json", "$.components[0].buddy", "takes a reference" },
        { """{ "children": [ { "name": "Stage" } ], "components": [ { "type": "FxProbe", "target": { "ref": "Stage/Anchors" } } ] }""", "Prefabs/Bad.json", "$.components[0].target", "reference 'Stage/Anchors' does not resolve: no object 'Anchors' under 'Stage'" },
        { """{ "children": [ { "name": "Stage" } ], "components": [ { "type": "FxProbe", "buddy": { "ref": "Stage" } } ] }""", "Prefabs/Bad.json", "$.components[0].buddy", "object 'Stage' has no FxProbe" },
        { """{ "components": [ { "type": "FxProbe", "channel": { "asset": "Events/Nowhere" } } ] }""", "Prefabs/Bad.json", "$.components[0].channel", "no asset 'Events/Nowhere'" },
        { """{ "components": [ { "type": "FxProbe", "channel": { "asset": "Events/Clip" } } ] }""", "Prefabs/Bad.json", "$.components[0].channel", "asset 'Events/Clip' is a AudioClip, not a FxChannel" },
        { """{ "components": [ { "type": "FxProbe", "channel": { "asset": "Events/Broken" } } ] }""", "Assets/Events/Broken.json", "$.title", "expected a string for string, got a number" },
        { """{ "components": [ { "type": "FxProbe", "spawn": { "template": "Prefabs/Nowhere" } } ] }""", "Prefabs/Bad.json", "$.components[0].spawn", "no template 'Prefabs/Nowhere'" },
        { """{ "children": [ { "template": "Prefabs/Nowhere" } ] }""", "Prefabs/Bad.json", "$.children[0].template", "no template 'Prefabs/Nowhere'" },
        { """{ "children": [ { "template": "../Outside" } ] }""", "Prefabs/Bad.json", "$.children[0].template", "bad resource path '../Outside'" },
        { """{ "children": [ { "template": "Prefabs/Loop" } ] }""", "Prefabs/Loop.json", "$.children[0].template", "a cycle of nested templates" },
        { """{ "children": [ { "template": "Prefabs/Piece", "set": { "FxProbe.hp": 3 } } ] }""", "Prefabs/Bad.json", "$.children[0].set['FxProbe.hp']", "object 'Piece' of the nested copy has no FxProbe" },
        { """{ "children": [ { "template": "Prefabs/Piece", "set": { "FxOther.valu": 3 } } ] }""", "Prefabs/Bad.json", "$.children[0].set['FxOther.valu']", "unknown field 'valu' on FxOther" },
        { """{ "children": [ { "name": "Stage", "children": [ { "name": "Anchor" }, { "name": "Anchor" } ] } ], "components": [ { "type": "FxProbe", "target": { "ref": "Stage/Anchor" } } ] }""", "Prefabs/Bad.json", "$.components[0].target", "2 objects are named 'Anchor' under 'Stage'" },
        { """{ "layer": "Lava" }""", "Prefabs/Bad.json", "$.layer", "unknown layer 'Lava'" },
        { """{ "name": "A", "colour": "red" }""", "Prefabs/Bad.json", "$.colour", "unknown key 'colour'" },
        { """{ "name": "A", "name": "B" }""", "Prefabs/Bad.json", "$.name", "key 'name' appears twice" },
    };

    /// <summary>
    /// Paths count from zero, so the rows with two empty children before the faulty one expect
    /// children[2]. An override key contains a dot and is therefore written in brackets and quotes,
    /// as in set['FxProbe.hp']. The file blamed is the one that holds the mistake: a missing
    /// template is blamed on the template that asks for it, but a wrong value inside an asset on
    /// the asset's own file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Bad_content_names_the_file_the_json_path_and_the_reason(string body, string file, string jsonPath, string reason)
    {
        // The helper files are written for every row, though few rows use them. Loop points back
        // to Bad, so a body that nests Loop closes a cycle, and the error lands in Loop, where the
        // closing link stands. Clip is valid but of the wrong type for a FxChannel field, while
        // Broken has the right type and a bad title.
        using var content = new TempContent()
            .Write("Prefabs/Bad.json", body)
            .Write("Prefabs/Piece.json", Ok)
            .Write("Prefabs/Loop.json", """{ "children": [ { "template": "Prefabs/Bad" } ] }""")
            .Write("Assets/Events/Clip.json", """{ "type": "AudioClip" }""")
            .Write("Assets/Events/Broken.json", """{ "type": "FxChannel", "title": 5 }""");
        var host = content.Host();

        // Loading and copying sit in one lambda because the rows do not say which of the two finds
        // the fault. A row passes with either, as long as file, path and reason agree.
        var e = Assert.Throws<ContentException>(() => host.Content.LoadTemplate("Prefabs/Bad")!.Instantiate(host.Scene));

        Assert.Equal((file, jsonPath), (e.File, e.JsonPath));
        // Only a part of the reason is compared, so its wording may grow around that part without
        // breaking the row.
        Assert.Contains(reason, e.Reason);
        // The message itself must open with file and path, since a log shows the message and not
        // the separate properties.
        Assert.StartsWith($"{file}: {jsonPath}: ", e.Message);
    }

    [Fact]
    public void A_copy_that_fails_half_way_wakes_nothing_and_leaves_the_scene()
    {
        // The root and its own FxProbe are valid, and the fault sits in the child's reference. The
        // copy is thus already partly built when it fails, which is the case this test needs.
        using var content = new TempContent().Write("Prefabs/Half.json", """
            { "name": "Half", "components": [ { "type": "FxProbe" } ],
              "children": [ { "name": "Kid", "components": [ { "type": "FxProbe", "buddy": { "ref": "Nobody" } } ] } ] }
            """);
        var host = content.Host();
        var order = new List<string>();
        // The list is set as a service before the copy is made, so that it is in place for any
        // component that wakes. It must still be empty at the end.
        host.Scene.SetService(order);

        // No scene is passed here, unlike in the test above. The host is created first, and its
        // scene is where leftovers are looked for.
        Assert.Throws<ContentException>(() => Resources.Load("Prefabs/Half")!.Instantiate(Vector3.Zero, Quaternion.Identity));
        // A step after the failure gives anything still queued the chance to wake. Without it a
        // late wake would go unnoticed.
        host.Step();

        Assert.Empty(order);
        // Roots and components are counted separately, because a component could stay registered
        // with the scene after its object has gone.
        Assert.Equal(0, host.Scene.RootCount);
        Assert.Equal(0, host.Scene.ComponentCount);
    }

    [Fact]
    public void A_broken_asset_is_not_cached_half_bound()
    {
        using var content = new TempContent().Write("Assets/Events/Broken.json", """{ "type": "FxChannel", "title": 5 }""");
        // The same library serves both loads. With a new one for the second load, the test could
        // not tell whether the failed asset had been kept.
        var library = new ContentLibrary(content.Root);

        Assert.Throws<ContentException>(() => library.LoadAsset<FxChannel>("Events/Broken"));
        // Overwrites the file in place, so the path asked for stays the same and only the content
        // differs.
        content.Write("Assets/Events/Broken.json", """{ "type": "FxChannel", "title": "fixed" }""");

        // Reading the new title proves that the second load went back to the file. A cached
        // instance from the failed load would not hold this value.
        Assert.Equal("fixed", library.LoadAsset<FxChannel>("Events/Broken")!.title);
    }
}
