/*
 * Checks rays, sphere overlaps and closest points against shapes whose surfaces can be worked out
 * by hand. Lane builds the row of colliders that the ray tests share as a layout, with a new
 * fixture per call, so no test sees another's changes. Most queries run with no physics step
 * before them, which means they must read the transforms directly. Rays skip triggers unless told
 * to collide with them, while overlaps include triggers unless told to ignore them.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class QueryTests
{
    private static readonly LayerMask PlayerMask = Layers.Table.Mask("Player");

    /// <summary>Along +z from the origin: an enemy box at 3, a player ball at 6, a player trigger at 4,
    /// a player capsule at 9, a wall box at 12.</summary>
    private static (PhysicsFixture f, Collider enemy, Collider player, Collider sensor, Collider capsule, Collider wall) Lane()
    {
        var f = new PhysicsFixture();
        var enemy = f.Box("enemy", new Vector3(0, 0, 3), Vector3.One, "Enemy");
        var player = f.Ball("player", new Vector3(0, 0, 6), 0.5f, "Player");
        // The player ball gets a body and the enemy box does not, so the ray test can check both a
        // filled and a null hit.body.
        PhysicsFixture.Body(player);
        var sensor = f.Ball("sensor", new Vector3(0, 0, 4), 0.5f, "Player", trigger: true);
        var capsuleObj = f.Object("capsule", new Vector3(0, 0, 9), "Player");
        var capsule = capsuleObj.AddComponent<CapsuleCollider>();
        var wall = f.Box("wall", new Vector3(0, 0, 12), new Vector3(4, 4, 1), "Wall");
        return (f, enemy, player, sensor, capsule, wall);
    }

    [Fact]
    public void A_ray_returns_the_nearest_hit_on_the_masked_layers_only()
    {
        var (f, enemy, player, sensor, capsule, wall) = Lane();

        // The direction has length 2, yet the distance comes back in world units: the box centre
        // at 3 less half its edge of 1 gives 2.5.
        Assert.True(f.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit)); // any length of direction
        Assert.Same(enemy, hit.collider);
        Assert.Equal(2.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Null(hit.body);

        // the player layer only: the enemy box in front is passed, the trigger is ignored by default
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, PlayerMask));
        Assert.Same(player, hit.collider);
        // The ball's centre at 6 less its radius 0.5.
        Assert.Equal(5.5f, hit.distance, 4);
        Assert.Same(player.AttachedBody, hit.body);

        // With triggers counted, the sensor's near surface at 3.5 comes before the player's at
        // 5.5.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, PlayerMask, QueryTriggers.Collide));
        Assert.Same(sensor, hit.collider);

        // players and walls, as the ice boss looks: from behind the player ball it meets the capsule side first
        var playerOrWall = Layers.Table.Mask("Player", "Wall");
        // The start at 7 lies past the ball's far side at 6.5. The capsule keeps its default
        // radius of 0.5, so its side is met at 8.5, which is 1.5 away.
        Assert.True(f.World.Raycast(new Vector3(0, 0, 7), Vector3.UnitZ, out hit, 100f, playerOrWall));
        Assert.Same(capsule, hit.collider);
        Assert.Equal(1.5f, hit.distance, 3);
        Assert.True(f.World.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out hit, 100f, playerOrWall));
        Assert.Same(wall, hit.collider);

        // too short, wrong way, nothing on the mask, starting inside
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2.4f));
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.Table.Mask("Ground")));
        // A ray starting inside the enemy box does not report that box, so the next solid
        // collider, the player ball, is the hit.
        Assert.True(f.World.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out hit));
        Assert.Same(player, hit.collider);
        // A zero direction has nowhere to go: it gives no hit instead of throwing.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_short_buffer_keeps_the_nearest()
    {
        var (f, enemy, player, sensor, capsule, wall) = Lane();
        var hits = new RaycastHit[8];

        // The near surfaces lie at 2.5, 3.5, 5.5, 8.5 and 11.5, so five hits are due in that
        // order, the trigger second.
        int n = f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f, Layers.Everything, QueryTriggers.Collide);

        Assert.Equal(5, n);
        Assert.Same(enemy, hits[0].collider);
        Assert.Same(sensor, hits[1].collider);
        Assert.Same(player, hits[2].collider);
        Assert.Same(capsule, hits[3].collider);
        Assert.Same(wall, hits[4].collider);

        // Four solid colliders match here, since triggers are left out by default. The return
        // value is the number written, 2, and the farther hits are the ones dropped.
        var two = new RaycastHit[2];
        Assert.Equal(2, f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, two));
        Assert.Same(enemy, two[0].collider);
        Assert.Same(player, two[1].collider);
    }

    public static TheoryData<string, float, bool> Shells => new()
    {
        // shape, distance of its nearest surface from the centre, inside a radius of 10
        { "ball", 9.9f, true }, { "ball", 10.1f, false },
        { "box", 9.9f, true }, { "box", 10.1f, false },
        { "capsule", 9.9f, true }, { "capsule", 10.1f, false },
        { "turned box", 9.9f, true }, { "turned box", 10.1f, false },
    };

    [Theory]
    [MemberData(nameof(Shells))]
    public void An_overlap_finds_colliders_within_the_radius_and_none_just_outside(string shape, float gap, bool found)
    {
        var f = new PhysicsFixture();
        var center = new Vector3(3, 1, -2);
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        // Each centre is set at the gap plus the shape's half extent along the line of approach.
        // For a ball with gap 9.9 that is 10.4, so its surface comes to 9.9 and a radius of 10
        // reaches it; with gap 10.1 it just fails. The plain box is moved along x so that a face,
        // not an edge, is nearest.
        Collider c = shape switch
        {
            "ball" => f.Ball("it", center + dir * (gap + 0.5f), 0.5f, "Player"),
            "box" => f.Box("it", center + Vector3.UnitX * (gap + 1f), new Vector3(2, 2, 2), "Player"),
            "capsule" => Capsule(f, center + Vector3.UnitZ * (gap + 0.5f)),
            _ => TurnedBox(f, center + dir * (gap + 1f)),
        };
        var buffer = new Collider[4];

        Assert.Equal(found ? 1 : 0, f.World.OverlapSphere(center, 10f, buffer, PlayerMask));
        if (found) Assert.Same(c, buffer[0]);
        Assert.Equal(0, f.World.OverlapSphere(center, 10f, buffer, Layers.Table.Mask("Enemy"))); // another layer: never
    }

    /// <summary>
    /// Approached from the side along z, so the radius alone sets the gap; the height runs along y
    /// and does not matter to it.
    /// </summary>
    private static Collider Capsule(PhysicsFixture f, Vector3 at)
    {
        var c = f.Object("it", at, "Player").AddComponent<CapsuleCollider>();
        c.radius = 0.5f;
        c.height = 3f;
        return c;
    }

    private static Collider TurnedBox(PhysicsFixture f, Vector3 at)
    {
        var c = f.Box("it", at, new Vector3(2, 2, 2), "Player");
        // Turning 45° about y points a face normal along the diagonal (1, 0, 1) the box was placed
        // on, so the nearest distance is half an edge, 1, short of its centre.
        c.Transform.EulerAngles = new Vector3(0, 45, 0); // a face toward the centre
        return c;
    }

    [Fact]
    public void Overlap_results_come_in_registration_order_including_triggers_and_fill_only_the_buffer()
    {
        var f = new PhysicsFixture();
        var far = f.Ball("far", new Vector3(4, 0, 0), 0.5f, "Player");
        var near = f.Ball("near", new Vector3(1, 0, 0), 0.5f, "Player");
        var sensor = f.Ball("sensor", new Vector3(0, 2, 0), 0.5f, "Player", trigger: true);
        var buffer = new Collider[8];

        Assert.Equal(3, f.World.OverlapSphere(Vector3.Zero, 5f, buffer, PlayerMask));
        // The ball at 4 comes before the one at 1: overlap results are not sorted by distance,
        // unlike ray hits.
        Assert.Equal(new Collider[] { far, near, sensor }, buffer[..3]);
        Assert.Equal(2, f.World.OverlapSphere(Vector3.Zero, 5f, buffer, PlayerMask, QueryTriggers.Ignore));

        // the order holds through a collider leaving and coming back, which puts it last
        far.SceneObject.SetActive(false);
        far.SceneObject.SetActive(true);
        f.Steps(1);
        // This overload returns a new array of just the matches. The ball that was switched off
        // and on is registered anew and so moves from first to last.
        Assert.Equal(new Collider[] { near, sensor, far }, f.World.OverlapSphere(Vector3.Zero, 5f, PlayerMask));

        // Three colliders match but one slot is given, so the count returned is 1 and the slot
        // holds the first in registration order.
        var one = new Collider[1];
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 5f, one, PlayerMask));
        Assert.Same(near, one[0]);
    }

    [Fact]
    public void Queries_see_where_things_are_now_scaled_and_through_the_static_facade()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, 0.5f);
        // The largest axis is 4, so the radius becomes 0.5 × 4 = 2 and the near surface lies at 10
        // − 2 = 8.
        ball.Transform.LocalScale = new Vector3(1, 4, 2); // the radius follows the largest axis
        ball.Transform.Position = new Vector3(0, 0, 10);   // moved after registering, before any step

        // The static calls below take no scene, so this fixture's scene has to be the current one
        // first.
        f.Scene.MakeCurrent();
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(ball, hit.collider);
        Assert.Equal(8f, hit.distance, 4);
        // The sphere reaches 4.1 + 4 = 8.1, just past the surface at 8; the next one reaches 7.9
        // and misses.
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 0, 4.1f), 4f));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 0, 3.9f), 4f));
    }

    [Theory]
    [InlineData("ball", 5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData("ball", 0.2f, 0.1f, 0f, 0.2f, 0.1f, 0f)]      // inside: the point itself
    [InlineData("box", 3f, 3f, 0f, 1f, 1f, 0f)]              // off a corner edge
    [InlineData("box", 0f, 0f, -4f, 0f, 0f, -1f)]
    [InlineData("capsule", 4f, 0.2f, 0f, 0.5f, 0.2f, 0f)]     // beside the straight part
    [InlineData("capsule", 0f, 5f, 0f, 0f, 1f, 0f)]          // over the top cap
    public void The_closest_point_lies_on_the_surface_toward_the_query_or_is_the_query_inside(string shape, float x, float y, float z, float ex, float ey, float ez)
    {
        var f = new PhysicsFixture();
        Collider c = shape switch
        {
            "ball" => f.Ball("it", Vector3.Zero, 1f),
            "box" => f.Box("it", Vector3.Zero, new Vector3(2, 2, 2)),
            _ => f.Object("it", Vector3.Zero).AddComponent<CapsuleCollider>(),
        };
        // A box clamps the point on each axis, so (3, 3, 0) gives (1, 1, 0) with half edges of 1.
        // The capsule has its default size: the core ends at 0.5 and the cap adds 0.5, so a point
        // above it gives y = 1.
        var p = c.ClosestPoint(new Vector3(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), p) < 1e-5f, $"got {p}");
    }
}
