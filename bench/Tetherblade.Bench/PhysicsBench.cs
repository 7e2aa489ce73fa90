/*
 * Measures how the cost of a physics step grows with the number of balls, and what the grid broad
 * phase saves over testing all pairs. Run builds three Setup worlds, warms them up, times them in
 * turn and compares medians. The two worlds of 1000 balls start alike and must always be given the
 * same number of steps, because their final positions are compared as a correctness check. That
 * check alone decides the exit code; the timings do not.
 */
using System.Diagnostics;
using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Bench;

/// <summary>
/// Steps moving balls among static boxes. The field grows with the ball count so the density stays the same:
/// the step should then grow with the count, not with its square. The all-pairs broad phase runs the same
/// scene in the same process as the reference.
/// </summary>
public static class PhysicsBench
{
    private const int Boxes = 500;
    private const int Warmup = 50;
    private const int Rounds = 7;
    private const int StepsPerRound = 60;
    private const float AreaPerThing = 12f;

    public static int Run(string[] args)
    {
        var grid1000 = new Setup(1000, BroadPhaseKind.Grid);
        var brute1000 = new Setup(1000, BroadPhaseKind.BruteForce);
        var grid2000 = new Setup(2000, BroadPhaseKind.Grid);
        var all = new[] { grid1000, brute1000, grid2000 };
        // warm up for at least a second, so the timed rounds run fully optimised code
        var warm = Stopwatch.StartNew();
        // Time is checked only after a full pass, so however many passes the machine needs, all
        // worlds have taken equally many steps and the two of 1000 balls stay comparable.
        do { foreach (var s in all) s.Run(Warmup); } while (warm.Elapsed.TotalSeconds < 1.0);

        // rounds taken in turn, so drift in the machine's load touches all three alike; the median round counts
        var times = new double[all.Length][];
        for (int k = 0; k < all.Length; k++) times[k] = new double[Rounds];
        long bytes = 0;
        for (int r = 0; r < Rounds; r++)
            for (int k = 0; k < all.Length; k++)
            {
                // Collecting outside the timed call keeps garbage from earlier rounds from being
                // charged to this one.
                GC.Collect();
                long before = GC.GetAllocatedBytesForCurrentThread();
                times[k][r] = all[k].Run(StepsPerRound);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (all[k] != brute1000) bytes += used;
            }
        double g1 = Median(times[0]), b1 = Median(times[1]), g2 = Median(times[2]);

        var endGrid = grid1000.Positions();
        var endBrute = brute1000.Positions();
        bool same = endGrid.Length == endBrute.Length;
        // Exact equality, with no tolerance: the broad phase may only change how pairs are found,
        // not the outcome.
        for (int i = 0; same && i < endGrid.Length; i++) same = endGrid[i] == endBrute[i];

        // The 2 stands for the two grid worlds, as the all-pairs run is left out of bytes: 2 × 7 ×
        // 60 = 840 steps. Whole division rounds down, so a total below 840 bytes prints as 0.
        long perStep = bytes / (2L * Rounds * StepsPerRound);
        Console.WriteLine(FormattableString.Invariant($"grid 1000 balls: {g1:F3} ms/step, grid 2000 balls: {g2:F3} ms/step, all pairs 1000 balls: {b1:F3} ms/step (median of {Rounds} rounds of {StepsPerRound} steps)"));
        Console.WriteLine($"grid and all-pairs runs end in the same state: {(same ? "yes" : "NO")}");
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT step_ms={g1:F3} speedup_vs_bruteforce={b1 / g1:F1} scaling_2000_over_1000={g2 / g1:F2} bytes_per_step={perStep}"));
        return same ? 0 : 1;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's rounds in order. Seven values give v[3]; four would give
    /// the mean of v[1] and v[2].
    /// </summary>
    private static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5;
    }

    /// <summary>One scene: balls among boxes inside four walls.</summary>
    private sealed class Setup
    {
        private readonly PhysicsWorld _world;
        private readonly RigidBody[] _bodies;

        public Setup(int balls, BroadPhaseKind kind)
        {
            var scene = new Scene();
            _world = scene.Physics;
            _world.broadPhase = kind;
            // The fixed seed gives worlds of equal ball count the same layout. Every Next call
            // takes one number from the sequence, so adding or reordering calls changes everything
            // placed after them.
            var rng = new Random(1234);
            // Half the side of a square with 12 units of area per thing: 1500 things need 18,000,
            // a side of about 134 and a half of 67; 2500 things give about 87.
            float half = MathF.Sqrt((balls + Boxes) * AreaPerThing) * 0.5f;
            var bouncy = new PhysicsMaterial { bounciness = 1f, dynamicFriction = 0f, staticFriction = 0f };

            // four long walls keep the balls in the field; they count among the boxes
            AddBox(scene, new Vector3(0, 0, half + 0.5f), new Vector3(2 * half + 2, 2, 1), 0f, bouncy);
            // Walls are 1 thick and centred half a unit outside the field, so their inner faces
            // lie exactly at ±half. The extra 2 in length closes the corners.
            AddBox(scene, new Vector3(0, 0, -half - 0.5f), new Vector3(2 * half + 2, 2, 1), 0f, bouncy);
            AddBox(scene, new Vector3(half + 0.5f, 0, 0), new Vector3(1, 2, 2 * half + 2), 0f, bouncy);
            AddBox(scene, new Vector3(-half - 0.5f, 0, 0), new Vector3(1, 2, 2 * half + 2), 0f, bouncy);
            for (int i = 4; i < Boxes; i++)
            {
                var p = new Vector3(Next(rng, -half, half), 0, Next(rng, -half, half));
                var size = new Vector3(Next(rng, 0.5f, 2.5f), 2f, Next(rng, 0.5f, 2.5f));
                AddBox(scene, p, size, Next(rng, 0f, 180f), bouncy);
            }
            _bodies = new RigidBody[balls];
            for (int i = 0; i < balls; i++)
            {
                var o = scene.CreateObject("ball" + i);
                // The margin of 1 exceeds the radius of 0.4, so no ball starts inside a wall; it
                // may still start inside a box.
                o.Transform.Position = new Vector3(Next(rng, -half + 1, half - 1), 0, Next(rng, -half + 1, half - 1));
                var c = o.AddComponent<SphereCollider>();
                c.radius = 0.4f;
                c.material = bouncy;
                var b = o.AddComponent<RigidBody>();
                b.useGravity = false;
                // With height and rotation frozen and gravity off, the balls only slide in the y =
                // 0 plane, where the boxes are centred too.
                b.constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
                float a = Next(rng, 0f, MathF.Tau);
                b.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Next(rng, 2f, 8f);
                _bodies[i] = b;
            }
        }

        /// <summary>Runs steps and returns the mean milliseconds per step.</summary>
        public double Run(int steps)
        {
            float dt = Clock.DefaultFixedDeltaTime;
            long start = Stopwatch.GetTimestamp();
            // Steps the physics world directly, so the rest of the scene's frame loop is not in
            // the timing.
            for (int i = 0; i < steps; i++) _world.Step(dt);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / steps;
        }

        public Vector3[] Positions()
        {
            var p = new Vector3[_bodies.Length];
            for (int i = 0; i < p.Length; i++) p[i] = _bodies[i].Position;
            return p;
        }
    }

    /// <summary>
    /// The box gets a collider but no RigidBody, which keeps it static. Yaw is in degrees.
    /// </summary>
    private static void AddBox(Scene scene, Vector3 position, Vector3 size, float yaw, PhysicsMaterial material)
    {
        var o = scene.CreateObject("box");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.material = material;
    }

    /// <summary>
    /// Scales a draw from 0 to 1 onto the range: 0.5 between 2 and 8 gives 5.
    /// </summary>
    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
