/*
 * Copies objects that are already live in a scene, rather than loading them from a template. Both
 * tests load the same Pool prefab, take its inactive child named Prefab and call Instantiate on
 * it. The first follows settings, references, widget events and wake order into a copy placed
 * under a parent; the second checks where a copy without a parent stands.
 */
using System.Numerics;
using static Tetherblade.Engine.Instantiation;

namespace Tetherblade.Engine.Tests.Content;

public class ObjectCopyTests
{
    /// <summary>
    /// Prefab is the part that gets copied. Its references point both inside it, to Prefab/Part,
    /// and outside it, to Outside, so one copy shows both treatments. It is inactive, which keeps
    /// its components asleep until a test activates the copy.
    /// </summary>
    private const string Pool = """
        { "name": "Pool", "position": [0, 0, 100],
          "children": [
            { "name": "Outside" },
            { "name": "Prefab", "active": false, "tag": "Enemy", "layer": 8, "position": [5, 0, 0],
              "components": [
                { "type": "FxProbe", "title": "enemy", "buddy": { "ref": "Prefab/Part" }, "target": { "ref": "Outside" },
                  "channel": { "asset": "Events/Hit" }, "settings": { "count": 2, "points": [[1, 2, 3]] },
                  "group": [ { "ref": "Prefab/Part" }, { "ref": "Outside" } ],
                  "onHit": { "calls": [ { "target": { "ref": "Prefab" }, "method": "Hit" } ] } },
                { "type": "FxOther", "value": 4, "enabled": false }
              ],
              "children": [ { "name": "Part", "components": [ { "type": "FxProbe", "title": "part", "buddy": { "ref": "Prefab" } } ] } ] }
          ] }
        """;

    [Fact]
    public void A_live_object_copies_its_settings_with_references_into_the_copy_remapped()
    {
        using var content = new TempContent().Write("Prefabs/Pool.json", Pool).Write("Assets/Events/Hit.json", """{ "type": "FxChannel" }""");
        var host = content.Host();
        var pool = Resources.Load("Prefabs/Pool")!.Instantiate();
        var prefab = pool.Transform.Find("Prefab")!.SceneObject;
        var original = prefab.GetComponent<FxProbe>()!;
        // These lines give the original run-time state, some of which must stay behind: a private
        // field, a listener added in code and a dictionary entry.
        original.SetNotASetting(99);
        original.onDone.Add(original.Hit);
        original.cache["seen"] = 1;
        original.updates = 7; // a public field is a setting and is copied, as content would have set it

        var copy = Instantiate(prefab, pool.Transform, new Vector3(1, 2, 3), Quaternion.Identity);
        var probe = copy.GetComponent<FxProbe>()!;
        var part = copy.Transform.Find("Part")!.SceneObject.GetComponent<FxProbe>()!;

        Assert.Equal(("Prefab", "Enemy", 8, false), (copy.Name, copy.Tag, copy.Layer, copy.ActiveSelf));
        Assert.Same(pool.Transform, copy.Transform.Parent);
        // The position passed in is a world position: the parent stands at (0, 0, 100), yet the
        // copy ends up at exactly (1, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(part, probe.buddy);
        Assert.Same(probe, part.buddy);
        // Outside does not belong to the copied subtree, so the copy refers to the same object as
        // the original.
        Assert.Same(original.target, probe.target);
        // Remapping works per entry: the first points to the copy's own Part, the second still to
        // the shared Outside.
        Assert.Equal(new[] { part.SceneObject, original.target }, probe.group);
        Assert.NotSame(original.group, probe.group);
        Assert.Same(original.channel, probe.channel);
        // Nested settings and the list within them are duplicated, so a change on the copy does
        // not reach the original. The channel is a data asset and stays shared.
        Assert.NotSame(original.settings, probe.settings);
        Assert.NotSame(original.settings.points, probe.settings.points);
        Assert.Equal((2, new Vector3(1, 2, 3)), (probe.settings.count, probe.settings.points[0]));
        Assert.Equal((7, 3), (probe.updates, probe.NotASetting));
        Assert.Empty(probe.onDone); // listeners added in code stay with the original
        Assert.Empty(probe.cache); // and so does run-time state content cannot write
        Assert.False(copy.GetComponent<FxOther>()!.Enabled);
        Assert.Equal(4, copy.GetComponent<FxOther>()!.value);

        // the copy's widget-style event calls the copy, not the original
        probe.onHit.Invoke();
        Assert.Equal((1, 0), (probe.hits, original.hits));

        // The copy has inherited the inactive state and has not woken yet, so a list set now still
        // records its whole wake order, parent before child.
        var order = new List<string>();
        host.Scene.SetService(order);
        copy.SetActive(true);
        Assert.Equal("part", probe.buddyTitleInAwake);
        Assert.Equal(new[] { "Awake Prefab", "OnEnable Prefab", "Awake Part", "OnEnable Part" }, order);
    }

    [Fact]
    public void A_top_level_copy_stands_where_the_original_stands()
    {
        using var content = new TempContent().Write("Prefabs/Pool.json", Pool).Write("Assets/Events/Hit.json", """{ "type": "FxChannel" }""");
        var host = content.Host();
        // The quarter turn takes +x to -z, so Prefab at local (5, 0, 0) stands at (0, 0, 95) in
        // the world. A copy that took over the local values would stand at (5, 0, 0) instead.
        var pool = Resources.Load("Prefabs/Pool")!.Instantiate(new Vector3(0, 0, 100), MathUtil.FromEuler(0, 90, 0));
        var prefab = pool.Transform.Find("Prefab")!.SceneObject;

        var copy = Instantiate(prefab);

        Assert.Null(copy.Transform.Parent);
        // The placement passes through a rotation, so position and angle are compared with a small
        // tolerance.
        Assert.True((copy.Transform.Position - prefab.Transform.Position).Length() < 1e-4f);
        Assert.True(MathUtil.Angle(copy.Transform.Rotation, prefab.Transform.Rotation) < 0.01f);
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
