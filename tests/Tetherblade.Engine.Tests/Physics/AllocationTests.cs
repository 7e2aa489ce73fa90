/*
 * Measures that a busy physics world allocates no managed memory after a warm-up. Thirty bouncing
 * balls in a walled pen cross a trigger zone while rays and an overlap query run after each step.
 * The same round runs twice, and the second is measured.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void Steps_with_contacts_events_sweeps_and_queries_allocate_nothing_once_warm()
    {
        var f = new PhysicsFixture();
        var elastic = PhysicsFixture.Elastic;
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 0, 6), new Vector3(13, 2, 1)), (new Vector3(0, 0, -6), new Vector3(13, 2, 1)),
            (new Vector3(6, 0, 0), new Vector3(1, 2, 13)), (new Vector3(-6, 0, 0), new Vector3(1, 2, 13)),
        })
            f.Box("wall", pos, size, "Wall").material = elastic;
        var zone = f.Box("zone", Vector3.Zero, new Vector3(3, 2, 3), "Default", trigger: true);
        var log = zone.SceneObject.AddComponent<CountingLog>();
        // A fixed seed repeats the same ball layout and velocities for a given runtime.
        var rng = new Random(3);
        for (int i = 0; i < 30; i++)
        {
            var ball = f.Ball("ball", new Vector3(rng.Next(-4, 5), 0, rng.Next(-4, 5)) + new Vector3(0.1f * i, 0, 0), 0.3f);
            ball.material = elastic;
            var b = PhysicsFixture.Body(ball, new Vector3(rng.Next(-9, 10), 0, rng.Next(-9, 10)));
            b.constraints = RigidBodyConstraints.FreezePositionY;
            // Ten of the thirty balls use continuous detection, so both modes run in the measured
            // steps.
            if (i % 3 == 0) b.collisionDetection = CollisionDetectionMode.Continuous;
            ball.SceneObject.AddComponent<CountingLog>();
        }
        // The result buffers are made once, outside the measured round.
        var hits = new RaycastHit[8];
        var found = new Collider[8];

        void Round()
        {
            for (int i = 0; i < 50; i++)
            {
                f.World.Step(PhysicsFixture.Dt);
                f.World.Raycast(new Vector3(-5, 0, 0.1f), Vector3.UnitX, out _);
                f.World.RaycastAll(new Vector3(-5, 0, 0.2f), Vector3.UnitX, hits);
                f.World.OverlapSphere(Vector3.Zero, 2f, found);
            }
        }

        Round();
        int eventsBefore = log.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        // Read before the assertions, whose own allocations would otherwise count. The counter
        // covers the calling thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(log.Count > eventsBefore, "the measured steps should deliver contact events");
        Assert.Equal(0, allocated);
    }
}
