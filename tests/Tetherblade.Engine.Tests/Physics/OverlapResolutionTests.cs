using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class OverlapResolutionTests
{
    public static TheoryData<string, string, Vector3, Vector3> Cases => new()
    {
        // mover, fixed shape at the origin, where the mover starts, where the shortest way out leaves it
        { "ball", "box", new Vector3(0, 0.9f, 0), new Vector3(0, 1.5f, 0) },
        { "ball", "box", new Vector3(0.2f, 0.3f, 0.8f), new Vector3(0.2f, 0.3f, 1.5f) },   // centre inside the box
        { "capsule", "box", new Vector3(0, 1.2f, 0), new Vector3(0, 2f, 0) },              // core reaches into the box
        { "capsule", "box", new Vector3(1.3f, 0, 0), new Vector3(1.5f, 0, 0) },            // side against a face
        { "capsule", "box", new Vector3(0.8f, 1.6f, 0), new Vector3(0.8f, 2f, 0) },        // lower cap on the top
        { "capsule", "box", new Vector3(1.2f, 1.6f, 0), new Vector3(1.4472136f, 1.7236068f, 0) }, // cap on an edge: out diagonally
        { "turned box", "box", new Vector3(1.6f, 0, 0), new Vector3(1.707107f, 0, 0) },
        { "capsule", "capsule", new Vector3(0.8f, 0.3f, 0), new Vector3(1f, 0.3f, 0) },
        { "ball", "capsule", new Vector3(0, 1.4f, 0), new Vector3(0, 1.5f, 0) },
        { "box", "ball", new Vector3(0, 0.9f, 0), new Vector3(0, 1.5f, 0) },
        { "ball", "turned box", new Vector3(0.9f, 0, 0.9f), new Vector3(1.0606602f, 0, 1.0606602f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_started_inside_a_fixed_shape_is_pushed_out_the_shortest_way(string mover, string fixedShape, Vector3 start, Vector3 end)
    {
        var f = new PhysicsFixture();
        Make(f, fixedShape, Vector3.Zero, 2f);
        var body = PhysicsFixture.Body(Make(f, mover, start, 1f));

        f.Steps(1);

        Assert.True(Vector3.Distance(end, body.Position) < 2e-3f, $"expected {end}, got {body.Position}");
        // standing still at the edge afterwards: still touching, not pushed again
        f.Steps(3);
        Assert.True(Vector3.Distance(end, body.Position) < 2e-3f, $"drifted to {body.Position}");
        Assert.Equal(1, f.World.ContactCount);
    }

    /// <summary>Balls have radius 0.5·scale; boxes an edge of scale; capsules radius 0.5 and height 2 (its core
    /// runs ±0.5 about the centre); a turned box is turned 45° about up.</summary>
    private static Collider Make(PhysicsFixture f, string shape, Vector3 at, float scale)
    {
        var o = f.Object(shape, at);
        switch (shape)
        {
            case "ball": o.AddComponent<SphereCollider>().radius = 0.5f * scale; return o.GetComponent<SphereCollider>()!;
            case "capsule": return o.AddComponent<CapsuleCollider>();
            default:
                var box = o.AddComponent<BoxCollider>();
                box.size = Vector3.One * scale;
                if (shape == "turned box") o.Transform.EulerAngles = new Vector3(0, 45, 0);
                return box;
        }
    }
}
