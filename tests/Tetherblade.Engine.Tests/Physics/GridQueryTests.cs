/*
 * Compares ray and sphere queries answered by the grid with the same queries answered by a full
 * scan of the same world. Field builds a seeded scene and keeps changing it through Shake, and
 * CompareQueries asks each question twice, switching ScanQueries in between, and requires
 * identical answers. Many queries aim at colliders that have just changed, since a stale grid
 * entry would show there first. A last test asks from inside a contact handler, while a step is
 * still under way.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

/// <summary>The grid's queries against a scan of every collider, on random fields that keep changing.</summary>
public class GridQueryTests
{
    private static readonly string[] LayerNames = { "Default", "Player", "Enemy", "Wall", "Ground" };

    /// <summary>
    /// Scene and queries draw from the one Rng, so a seed fixes the whole run. An added or removed
    /// draw changes everything after it.
    /// </summary>
    private sealed class Field
    {
        public readonly PhysicsFixture F = new();
        public readonly List<Collider> All = new();
        public readonly Random Rng;
        /// <summary>The colliders changed by the last shake: the queries aim at them.</summary>
        public readonly List<Collider> Shaken = new();

        public Field(int seed, float cell, int count)
        {
            Rng = new Random(seed);
            F.World.cellSize = cell;
            // The floor and the long wall must stay the first two entries, because Shake skips
            // indices 0 and 1 to leave them unchanged.
            All.Add(F.Box("floor", new Vector3(0, -1, 0), new Vector3(80, 1, 80), "Ground"));
            All.Add(F.Box("long wall", new Vector3(0, 1, 12), new Vector3(40, 3, 1), "Wall"));
            for (int i = 0; i < count; i++)
            {
                var p = Point(12f);
                string layer = LayerNames[Rng.Next(LayerNames.Length)];
                bool trigger = Rng.Next(4) == 0;
                Collider c;
                switch (Rng.Next(3))
                {
                    case 0: c = F.Ball("ball" + i, p, R(0.1f, 1.5f), layer, trigger); break;
                    case 1:
                        var cap = F.Object("capsule" + i, p, layer).AddComponent<CapsuleCollider>();
                        cap.radius = R(0.1f, 0.6f);
                        cap.height = R(0.5f, 3f);
                        cap.isTrigger = trigger;
                        c = cap;
                        break;
                    default:
                        c = F.Box("box" + i, p, new Vector3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f)), layer, trigger);
                        break;
                }
                c.Transform.EulerAngles = new Vector3(R(0, 90), R(0, 360), R(0, 45));
                // One third stay without a body, one third become kinematic and one third dynamic,
                // on average.
                switch (Rng.Next(3))
                {
                    case 0: break; // static
                    case 1: PhysicsFixture.Body(c).isKinematic = true; break;
                    default: PhysicsFixture.Body(c); break;
                }
                All.Add(c);
            }
        }

        public float R(float a, float b) => a + (float)Rng.NextDouble() * (b - a);
        public Vector3 Point(float half) => new(R(-half, half), R(-1f, 3f), R(-half, half));

        /// <summary>Moves, turns, resizes, relayers, switches off and on a few colliders.</summary>
        public void Shake()
        {
            Shaken.Clear();
            // The same collider can be picked more than once, so Shaken may hold duplicates, and
            // two toggles of the active state cancel out. It may also hold objects that are now
            // switched off, which both kinds of query must leave out.
            for (int k = 0; k < 12; k++)
            {
                var c = All[2 + Rng.Next(All.Count - 2)];
                Shaken.Add(c);
                switch (Rng.Next(6))
                {
                    case 0: c.Transform.Position = Point(14f); break;
                    case 1: c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(0, 6), R(0, 6), R(0, 6)); break;
                    case 2: c.SceneObject.Layer = Layers.NameToLayer(LayerNames[Rng.Next(LayerNames.Length)]); break;
                    case 3: c.SceneObject.SetActive(!c.SceneObject.ActiveSelf); break;
                    case 4: c.Transform.LocalScale = new Vector3(R(0.5f, 2f)); break;
                    default:
                        if (c is SphereCollider s) s.radius = R(0.1f, 2f);
                        else if (c is CapsuleCollider cap) cap.height = R(0.2f, 4f);
                        else ((BoxCollider)c).size = new Vector3(R(0.2f, 4f), R(0.2f, 4f), R(0.2f, 4f));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// The last mask selects no layer, so both ways have to agree on finding nothing.
    /// </summary>
    private static readonly int[] Masks =
    {
        Layers.Everything, 1 << 0, Layers.GetMask("Player"), Layers.GetMask("Enemy", "Wall"), Layers.GetMask("Ground"), 0,
    };

    /// <summary>
    /// Infinity has no end point for the grid walk to stop at, and 0 gives a ray without length.
    /// </summary>
    private static readonly float[] Distances = { float.PositiveInfinity, 6f, 0f, 40f };

    /// <summary>
    /// Values 2 and 3 both reach the last arm, so about half the directions are free in space. In
    /// the first arm, Next(2) * 2 - 1 turns 0 or 1 into -1 or 1. The vectors are passed on without
    /// being normalised.
    /// </summary>
    private static Vector3 Direction(Field f) => f.Rng.Next(4) switch
    {
        0 => Vector3.UnitX * (f.Rng.Next(2) * 2 - 1),                 // along an axis: zero steps on the others
        1 => new Vector3(f.R(-1, 1), 0f, f.R(-1, 1)),                   // flat
        _ => new Vector3(f.R(-1, 1), f.R(-1, 1), f.R(-1, 1)),
    };

    /// <summary>
    /// Exact equality, with no tolerance: the grid may narrow down which colliders are tested, but
    /// must not change the result of a test. After two misses both colliders are null and the
    /// comparison still holds.
    /// </summary>
    private static void AssertSame(RaycastHit scan, RaycastHit grid)
    {
        Assert.Same(scan.collider, grid.collider);
        Assert.Equal(scan.distance, grid.distance);
        Assert.Equal(scan.normal, grid.normal);
        Assert.Equal(scan.point, grid.point);
    }

    private static void CompareQueries(Field field, int queries)
    {
        var w = field.F.World;
        var scanHits = new RaycastHit[200];
        var gridHits = new RaycastHit[200];
        for (int q = 0; q < queries; q++)
        {
            var origin = field.Point(16f);
            var dir = Direction(field);
            // Of four queries in a row, the first starts within 0.5 per axis of a changed
            // collider, the third points at one from afar, and the other two stay random. Before
            // the first Shake the list is empty and they are random throughout.
            if (q % 2 == 0 && field.Shaken.Count > 0)
            {
                // at one that just changed: a grid that missed the change would miss it
                var target = field.Shaken[field.Rng.Next(field.Shaken.Count)].Transform.Position;
                if (q % 4 == 0) origin = target + new Vector3(field.R(-0.5f, 0.5f), field.R(-0.5f, 0.5f), field.R(-0.5f, 0.5f));
                else dir = target - origin;
            }
            float max = Distances[field.Rng.Next(Distances.Length)];
            int mask = Masks[field.Rng.Next(Masks.Length)];
            var triggers = field.Rng.Next(2) == 0 ? QueryTriggers.Ignore : QueryTriggers.Collide;
            // A room of 3 is often too small for what is there, so the two ways must also agree on
            // which results are kept when the buffer fills up.
            int room = field.Rng.Next(2) == 0 ? 3 : 200;

            // Everything random is drawn once and used for both passes, and nothing moves between
            // them, so a difference can come only from the way of searching. The flag is left off
            // afterwards, so the world goes on using the grid.
            w.ScanQueries = true;
            bool scanHit = w.Raycast(origin, dir, out var scan, max, mask, triggers);
            int scanAll = w.RaycastAll(origin, dir, scanHits.AsSpan(0, room), max, mask, triggers);
            var scanOverlap = new Collider[room];
            float radius = field.R(0f, 4f);
            int scanOver = w.OverlapSphere(origin, radius, scanOverlap, mask, triggers);
            w.ScanQueries = false;
            bool gridHit = w.Raycast(origin, dir, out var grid, max, mask, triggers);
            int gridAll = w.RaycastAll(origin, dir, gridHits.AsSpan(0, room), max, mask, triggers);
            var gridOverlap = new Collider[room];
            int gridOver = w.OverlapSphere(origin, radius, gridOverlap, mask, triggers);

            Assert.Equal(scanHit, gridHit);
            AssertSame(scan, grid);
            Assert.Equal(scanAll, gridAll);
            // The hit arrays are reused between queries, so the entries past the count are
            // leftovers and are not compared.
            for (int i = 0; i < scanAll; i++) AssertSame(scanHits[i], gridHits[i]);
            Assert.Equal(scanOver, gridOver);
            // These arrays are new for each query, so this compares the order of the results and
            // the empty slots after them too.
            Assert.Equal(scanOverlap, gridOverlap);
        }
    }

    /// <summary>
    /// The cell size decides how many colliders share a cell and how many cells a collider spans,
    /// so the rows cover both extremes.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 150)]    // the cell edge the world picks
    [InlineData(2, 0.25f, 80)]  // small cells: many things span too many and are kept aside
    [InlineData(3, 1.5f, 150)]
    [InlineData(4, 9f, 200)]    // big cells: many things per cell
    public void Queries_through_the_grid_find_what_a_scan_finds_while_things_move_and_change(int seed, float cell, int count)
    {
        var field = new Field(seed, cell, count);
        CompareQueries(field, 40); // before any step: the grid's first cell edge
        for (int round = 0; round < 25; round++)
        {
            // The step comes before the shake, so the queries meet changes that no step has
            // processed yet. In two rounds out of three there is no step at all, and the grid has
            // to notice the changes by itself.
            if (round % 3 == 0) field.F.Steps(1);
            field.Shake();
            CompareQueries(field, 30);
        }
    }

    [Fact]
    public void A_query_from_a_contact_handler_sees_bodies_moved_earlier_in_the_same_step()
    {
        var field = new Field(9, 0f, 60);
        var probe = field.F.Ball("probe", new Vector3(0, 0.5f, 0), 0.5f, "Default", trigger: true);
        var mover = field.F.Ball("mover", new Vector3(0, 0.5f, -3), 0.4f);
        // At 1.2 per step the mover goes from z -3 to -1.8 and -0.6, and it touches the probe from
        // -0.9 on if nothing deflects it.
        var body = PhysicsFixture.Body(mover, new Vector3(0, 0, 60f));
        body.collisionDetection = CollisionDetectionMode.Continuous;
        var check = probe.SceneObject.AddComponent<QueryOnEnter>();
        // Must be set before the first step, because the handler uses it without a null check.
        check.Field = field;
        field.F.Steps(20);
        // Without a call no comparison would have run, and the test would prove nothing.
        Assert.True(check.Calls > 0, "the mover should pass through the probe");
    }

    private sealed class QueryOnEnter : Component
    {
        public Field? Field;
        public int Calls;

        /// <summary>
        /// Shake is not used in this test, so Shaken is empty and these queries are random ones.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls++;
            CompareQueries(Field!, 20);
        }
    }
}
