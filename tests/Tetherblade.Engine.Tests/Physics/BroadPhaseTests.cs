/*
 * Checks that the broad phase passes on the right candidate pairs, with brute force as the
 * reference for the grid. Build makes the same seeded scene for either kind, and the first test
 * steps two such worlds side by side, comparing pair counts, contact counts, event lines and final
 * positions. The other tests use small scenes whose pair count can be worked out by hand, so they
 * show which pairs are dropped before the narrow phase because of layer, trigger flag or lack of a
 * dynamic body.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>A busy mixed scene: balls, capsules, turned boxes, triggers, kinematic movers, a floor and walls
    /// too big for grid cells, and one big body.</summary>
    private static (PhysicsFixture f, List<RigidBody> bodies, List<string> log) Build(BroadPhaseKind kind, float cell)
    {
        var f = new PhysicsFixture();
        f.World.broadPhase = kind;
        f.World.cellSize = cell;
        var log = new List<string>();
        // The fixed seed gives two calls of Build the same numbers, so the two scenes match body
        // for body. This holds as long as the draws come in the same order: one drawn for a single
        // kind would shift everything built after it.
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var bodies = new List<RigidBody>();

        // The watched colliders share one list, so the log records the order of events between
        // objects as well as the events themselves.
        void Watch(Collider c) => c.SceneObject.AddComponent<ContactLog>().Lines = log;

        Watch(f.Box("floor", new Vector3(0, -1, 0), new Vector3(60, 1, 60), "Ground"));
        Watch(f.Box("north", new Vector3(0, 1, 15), new Vector3(32, 4, 1), "Wall"));
        Watch(f.Box("south", new Vector3(0, 1, -15), new Vector3(32, 4, 1), "Wall"));
        Watch(f.Box("east", new Vector3(15, 1, 0), new Vector3(1, 4, 32), "Wall"));
        Watch(f.Box("west", new Vector3(-15, 1, 0), new Vector3(1, 4, 32), "Wall"));
        var slab = f.Box("slab", new Vector3(0, 3, 0), new Vector3(20, 1, 20), "Obstacle"); // a big body
        Watch(slab);
        var slabBody = PhysicsFixture.Body(slab);
        slabBody.mass = 50f;
        bodies.Add(slabBody);
        // The remainders of i mix shape and behaviour independently. For example, 21 is a capsule
        // (21 % 4 = 1) with a body (21 % 5 = 1), gravity (21 % 3 = 0), kinematic (21 % 7 = 0) and
        // discrete (21 % 6 = 3), while 14 is a turned box with no body.
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(R(-13, 13), R(0, 2), R(-13, 13));
            Collider c;
            switch (i % 4)
            {
                case 0: c = f.Ball("ball" + i, p, R(0.2f, 0.8f)); break;
                case 1:
                    var cap = f.Object("capsule" + i, p).AddComponent<CapsuleCollider>();
                    cap.radius = R(0.2f, 0.5f);
                    cap.height = R(1f, 3f);
                    c = cap;
                    break;
                case 2:
                    c = f.Box("box" + i, p, new Vector3(R(0.3f, 2), R(0.3f, 2), R(0.3f, 2)));
                    c.Transform.EulerAngles = new Vector3(R(0, 90), R(0, 360), 0);
                    break;
                default: c = f.Ball("zone" + i, p, R(0.5f, 2f), trigger: true); break;
            }
            Watch(c);
            // Eight of the forty stop here without a body, so an index into bodies is not the i of
            // this loop.
            if (i % 5 == 4) continue; // some stay static
            var b = PhysicsFixture.Body(c, new Vector3(R(-6, 6), R(-2, 2), R(-6, 6)), gravity: i % 3 == 0);
            b.isKinematic = i % 7 == 0;
            b.collisionDetection = i % 6 == 0 ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            bodies.Add(b);
        }
        return (f, bodies, log);
    }

    [Theory]
    [InlineData(0f)]    // the size the world picks
    [InlineData(0.3f)]  // small cells: most things span several
    [InlineData(7f)]
    public void The_grid_finds_exactly_the_pairs_the_all_pairs_test_finds(float cell)
    {
        var (grid, gridBodies, gridLog) = Build(BroadPhaseKind.Grid, cell);
        var (brute, bruteBodies, bruteLog) = Build(BroadPhaseKind.BruteForce, 0f);

        for (int step = 0; step < 120; step++)
        {
            for (int i = 0; i < gridBodies.Count; i++)
            {
                if (!gridBodies[i].isKinematic) continue;
                // The path stays within 10 of the centre on both axes, inside the walls at 15, and
                // sweeps the movers through the crowd. Index i means the same body in both lists
                // because both were filled in the same order.
                var to = new Vector3(MathF.Sin(step * 0.1f + i) * 10f, 1f, MathF.Cos(step * 0.07f + i) * 10f);
                gridBodies[i].MovePosition(to);
                bruteBodies[i].MovePosition(to);
            }
            grid.Steps(1);
            brute.Steps(1);
            // Comparing after each step shows a difference at the step where it starts, not as a
            // drift in the final positions.
            Assert.Equal(brute.World.CandidatePairCount, grid.World.CandidatePairCount);
            Assert.Equal(brute.World.ContactCount, grid.World.ContactCount);
        }

        // Two empty logs would also be equal, so this makes sure the scene produced events at all.
        Assert.NotEmpty(bruteLog);
        Assert.Equal(bruteLog, gridLog);
        // There is no tolerance here: a pair handled differently in one world would show up even
        // as a rounding difference.
        for (int i = 0; i < gridBodies.Count; i++) Assert.Equal(bruteBodies[i].Position, gridBodies[i].Position);
    }

    /// <summary>
    /// Static means a collider without a RigidBody, and the other two set isKinematic on a body.
    /// </summary>
    public enum Kind { Static, Kinematic, Dynamic }

    /// <summary>
    /// The two balls are 0.3 apart with radii of 0.5, so they overlap in each row. A count of 0
    /// therefore comes from the filter and not from distance.
    /// </summary>
    [Theory]
    [InlineData(Kind.Kinematic, false, Kind.Kinematic, false, "Enemy", "Enemy", 0)]     // two inert solids
    [InlineData(Kind.Static, false, Kind.Kinematic, false, "Wall", "Enemy", 0)]
    [InlineData(Kind.Static, false, Kind.Static, true, "Default", "Default", 0)]      // static with static
    [InlineData(Kind.Dynamic, false, Kind.Kinematic, false, "Player", "Enemy", 1)]
    [InlineData(Kind.Kinematic, true, Kind.Kinematic, false, "Default", "Enemy", 1)]  // a trigger on a mover
    [InlineData(Kind.Static, true, Kind.Kinematic, false, "Default", "Enemy", 1)]
    [InlineData(Kind.Kinematic, true, Kind.Dynamic, false, "EnemyWeapon", "Enemy", 0)] // the matrix keeps them apart
    [InlineData(Kind.Kinematic, true, Kind.Dynamic, false, "EnemyWeapon", "Player", 1)]
    [InlineData(Kind.Dynamic, false, Kind.Dynamic, false, "PlayerWeapon", "Wall", 0)]
    public void Pairs_that_can_never_touch_are_never_made(Kind ka, bool ta, Kind kb, bool tb, string la, string lb, int expected)
    {
        foreach (var kind in new[] { BroadPhaseKind.Grid, BroadPhaseKind.BruteForce })
        {
            var f = new PhysicsFixture();
            f.World.broadPhase = kind;
            // A layer under collidesOnlyWith meets just the layers in its list, so PlayerWeapon
            // against Wall gives 0 even with two dynamic bodies. Player against Enemy is not
            // restricted by it and gives 1.
            f.World.CollisionMatrix = LayerCollisionMatrix.Parse("""
                { "collidesOnlyWith": { "PlayerWeapon": ["Enemy"], "EnemyWeapon": ["Player"] } }
                """, "test");
            var a = f.Ball("a", Vector3.Zero, 0.5f, la, ta);
            var b = f.Ball("b", new Vector3(0.3f, 0, 0), 0.5f, lb, tb);
            foreach (var (c, k) in new[] { (a, ka), (b, kb) })
                if (k != Kind.Static) PhysicsFixture.Body(c).isKinematic = k == Kind.Kinematic;
            f.Steps(1);
            Assert.Equal(expected, f.World.CandidatePairCount);
        }
    }

    [Fact]
    public void Kinematic_crowds_make_no_pairs_among_themselves_but_meet_the_dynamic_body_among_them()
    {
        var f = new PhysicsFixture();
        // Five columns and ten rows, 0.3 apart, so neighbours overlap heavily. Number 27 sits at x
        // 0.6, z 1.5, exactly where the player is put.
        for (int i = 0; i < 50; i++)
            PhysicsFixture.Body(f.Ball("enemy" + i, new Vector3(i % 5 * 0.3f, 0, i / 5 * 0.3f), 0.5f, "Enemy")).isKinematic = true;
        var player = f.Ball("player", new Vector3(0.6f, 0, 1.5f), 0.5f, "Player");
        PhysicsFixture.Body(player);
        var at = player.Transform.Position; // pairs are found before the push-out moves the player
        f.Steps(1);
        // the player's box (widened by half the contact offset, as every solid's is) against each enemy's
        int boxesMeet = 0;
        // Two radii of 0.5 and two half offsets make the reach 1 + contactOffset per axis; y is
        // left out because everything lies at 0. With an offset below 0.2, rows 2 to 8 are in
        // reach (at most 0.9 away), which makes 7 * 5 = 35 pairs.
        for (int i = 0; i < 50; i++)
        {
            var d = new Vector3(i % 5 * 0.3f, 0, i / 5 * 0.3f) - at;
            if (MathF.Abs(d.X) <= 1f + f.World.contactOffset && MathF.Abs(d.Z) <= 1f + f.World.contactOffset) boxesMeet++;
        }
        Assert.True(boxesMeet > 5);
        // A single pair between two enemies would push the count above the player's own pairs.
        Assert.Equal(boxesMeet, f.World.CandidatePairCount);
    }
}
