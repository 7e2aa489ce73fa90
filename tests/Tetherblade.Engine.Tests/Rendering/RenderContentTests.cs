/*
 * Checks that render components get their values from JSON content, and that objects made from one
 * template or copied from a live object do not share mutable data. Content is written to a
 * TempContent, loaded as a template through a host, instantiated, and then changed on one copy
 * while the others are read. The last test covers the material's link between shader name and kind
 * without any content.
 */
using System.Numerics;
using Tetherblade.Engine.Tests.Content;

namespace Tetherblade.Engine.Tests.Rendering;

public class RenderContentTests
{
    [Fact]
    public void Render_data_comes_from_content_and_copies_do_not_share_points()
    {
        using var content = new TempContent()
            .Write("Prefabs/Rope.json", """
                {
                  "name": "Rope",
                  "components": [
                    { "type": "LineRenderer", "width": 0.2, "color": "#FFEECC", "positions": [[0, 1, 0], [2, 1, 3], [4, 0, 5]] },
                    { "type": "MeshRenderer", "shape": "Torus", "color": [1, 0.5, 0], "size": [2, 2, 2], "castShadow": true },
                    { "type": "ParticleEffect", "count": 7, "loop": true, "startColor": "#FF000080" }
                  ]
                }
                """);
        var host = content.Host();
        var library = host.Content;
        var template = library.LoadTemplate("Prefabs/Rope")!;
        // Two instances of one template, so that a change to the first can be looked for in the
        // second.
        var a = template.Instantiate();
        var b = template.Instantiate();

        var line = a.GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(2, 1, 3), line.GetPosition(1));
        Assert.Equal(0.2f, line.width);
        Assert.Equal(new Rgba(255, 238, 204), line.color);
        var mesh = a.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveShape.Torus, mesh.shape);
        // Fractions are scaled to bytes and rounded: 0.5 × 255 = 127.5 becomes 128.
        Assert.Equal(new Rgba(255, 128, 0), mesh.color);
        Assert.True(mesh.castShadow);
        var fx = a.GetComponent<ParticleEffect>()!;
        Assert.Equal(7, fx.AliveCount);   // played on activation with the content's count
        Assert.True(fx.loop);

        // Both a value in place and the count are changed, since an instance that shared its point
        // array with b could show either there.
        line.SetPosition(1, Vector3.Zero);
        line.positionCount = 5;
        var other = b.GetComponent<LineRenderer>()!;
        Assert.Equal(3, other.positionCount);
        Assert.Equal(new Vector3(2, 1, 3), other.GetPosition(1));

        // a copy made from a live object takes its points as they are now
        var c = Instantiation.Instantiate(a).GetComponent<LineRenderer>()!;
        Assert.Equal(5, c.positionCount);
        // The reverse check: writing to the copy must leave the first point of the live source as
        // the content had it.
        c.SetPosition(0, Vector3.One);
        Assert.Equal(new Vector3(0, 1, 0), line.GetPosition(0));
    }

    [Theory]
    [InlineData("", MaterialKind.Toon)]
    [InlineData("Water", MaterialKind.Water)]
    [InlineData("Snow", MaterialKind.Snow)]
    [InlineData("Grass", MaterialKind.Grass)]
    [InlineData("water", MaterialKind.Other)] // names are matched exactly, as content spells them
    [InlineData("Lava", MaterialKind.Other)]
    public void A_materials_shader_name_from_content_gives_its_kind_and_copies_keep_it(string shader, MaterialKind kind)
    {
        using var content = new TempContent()
            .Write("Prefabs/Pool.json", $$"""
                { "name": "Pool", "components": [ { "type": "MeshRenderer", "shape": "Plane", "sharedMaterial": { "shader": "{{shader}}" } } ] }
                """);
        var template = content.Host().Content.LoadTemplate("Prefabs/Pool")!;
        // The name has to survive two steps, from template to live object and from there to a
        // copy.
        var copy = Instantiation.Instantiate(template.Instantiate());

        var material = copy.GetComponent<MeshRenderer>()!.sharedMaterial;
        // The name is compared along with the kind, because an unknown name maps to Other and yet
        // must be kept as written.
        Assert.Equal((shader, kind), (material.shader, material.Kind));
    }

    [Fact]
    public void Renaming_a_materials_shader_changes_its_kind()
    {
        var material = new Material();
        Assert.Equal(MaterialKind.Toon, material.Kind);
        material.shader = "Snow";
        Assert.Equal(MaterialKind.Snow, material.Kind);
        // Setting null does not throw, and the kind returns to that of a new material.
        material.shader = null!;
        Assert.Equal(("", MaterialKind.Toon), (material.shader, material.Kind));
    }
}
