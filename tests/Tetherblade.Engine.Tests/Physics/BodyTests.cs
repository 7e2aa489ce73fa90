/*
 * Checks how rigid bodies take forces, impulses, moves and gravity, and which body a collider
 * belongs to as objects and components change. Most tests set up a small world through
 * PhysicsFixture, step it and read the bodies back; one drives whole scene frames instead, to tell
 * a frame from a physics step. The worked numbers rest on a physics step of 0.02 s, so fifty steps
 * make one second. Requests made on a body are taken up by the next step, so a test must step
 * before it looks for their effect.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>Asks for an impulse and a move in Update, and notes what the body shows at each point.</summary>
    private sealed class Asker : Component
    {
        /// <summary>
        /// Must be set before the second Update, the first one to use it.
        /// </summary>
        public RigidBody Body = null!;
        public int Frame;
        public Vector3 VelocityAfterAsking, PositionAfterAsking;

        protected internal override void Update()
        {
            // Acts on the second Update alone, so a later change in the body cannot come from
            // asking again.
            if (++Frame != 2) return;
            Body.AddImpulse(new Vector3(0, 0, 8));
            Body.MovePosition(new Vector3(5, 0, 0));
            VelocityAfterAsking = Body.Velocity;
            PositionAfterAsking = Body.Position;
        }
    }

    [Fact]
    public void Impulse_and_move_position_act_at_the_next_physics_step_not_before()
    {
        var f = new PhysicsFixture();
        var o = f.Object("runner", Vector3.Zero);
        var body = o.AddComponent<RigidBody>();
        body.useGravity = false;
        body.mass = 4f;
        var asker = o.AddComponent<Asker>();
        asker.Body = body;

        // Frame time adds up until it fills a physics step of 0.02 s. The first frame fills one,
        // the second leaves 0.01 waiting, and the third completes it.
        f.Scene.Step(0.02f);           // frame 1
        f.Scene.Step(0.01f);           // frame 2 asks; no physics step in this frame
        // Asker took these values right after asking, so they show that the requests were held
        // back and not applied on the spot.
        Assert.Equal(Vector3.Zero, asker.VelocityAfterAsking);
        Assert.Equal(Vector3.Zero, asker.PositionAfterAsking);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.Position);

        f.Scene.Step(0.01f);           // the step: Δv = 8 / 4, moved to (5, 0, 0), then one step of flight
        Assert.Equal(new Vector3(0, 0, 2), body.Velocity);
        Assert.Equal(5f, body.Position.X, 5);
        Assert.Equal(2f * 0.02f, body.Position.Z, 5);

        f.Scene.Step(0.02f);           // asked once, acts once
        Assert.Equal(new Vector3(0, 0, 2), body.Velocity);
        // Had the move stayed queued, it would be carried out again; had the impulse stayed, the
        // speed would now be 4.
        Assert.Equal(5f, body.Position.X, 5);
    }

    [Fact]
    public void Force_modes_divide_by_mass_where_they_should()
    {
        var f = new PhysicsFixture();
        var body = PhysicsFixture.Body(f.Ball("b", Vector3.Zero));
        // A mass other than 1 is what tells the modes apart: Force and Impulse are halved, while
        // Acceleration and VelocityChange are not.
        body.mass = 2f;
        body.AddForce(new Vector3(10, 0, 0));                              // 10 N over 0.02 s on 2 kg
        body.AddForce(new Vector3(0, 10, 0), ForceMode.Acceleration);      // 10 u/s² over 0.02 s
        body.AddForce(new Vector3(0, 0, 10), ForceMode.Impulse);           // 10 / 2
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);     // + 1
        f.Steps(1);
        // x is 10 × 0.02 / 2 = 0.1, y is 10 × 0.02 = 0.2, and z is 10 / 2 + 1 = 6.
        Assert.True(Vector3.Distance(new Vector3(0.1f, 0.2f, 6f), body.Velocity) < 1e-5f, $"{body.Velocity}");
    }

    [Fact]
    public void Gravity_pulls_down_unless_switched_off_and_frozen_axes_do_not_move()
    {
        var f = new PhysicsFixture();
        // The four balls start 10 apart, so none touches another during the second simulated.
        var falling = PhysicsFixture.Body(f.Ball("falling", Vector3.Zero), gravity: true);
        var floating = PhysicsFixture.Body(f.Ball("floating", new Vector3(10, 0, 0)), gravity: false);
        var pinned = PhysicsFixture.Body(f.Ball("pinned", new Vector3(20, 0, 0)), new Vector3(3, 4, 5), gravity: true);
        pinned.constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        pinned.AngularVelocity = new Vector3(1, 2, 3);
        // An impulse along the frozen axis must have no effect either, just like the starting
        // speed of 4 along y.
        pinned.AddImpulse(new Vector3(0, 7, 0));
        var spinner = PhysicsFixture.Body(f.Ball("spinner", new Vector3(30, 0, 0)));
        spinner.AngularVelocity = new Vector3(0, MathF.PI, 0); // half a turn a second

        f.Steps(50);

        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        Assert.Equal(0f, floating.Velocity.Y);
        Assert.Equal(0f, pinned.Position.Y);
        // One second at (3, 4, 5) adds 3 to x and 5 to z, while the frozen y stays at 0.
        Assert.Equal(new Vector3(20 + 3, 0, 5), pinned.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(Vector3.Zero, pinned.AngularVelocity);
        Assert.Equal(Quaternion.Identity, pinned.Rotation);
        // after one second at π/s about up (less a little angular drag) it faces about −z
        Assert.True(spinner.Transform.Forward.Z < -0.99f, $"forward {spinner.Transform.Forward}");
    }

    [Fact]
    public void The_centre_of_mass_resets_to_the_middle_of_the_solid_colliders()
    {
        var f = new PhysicsFixture();
        var o = f.Object("figure", new Vector3(5, 0, 0));
        var body = o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>().center = new Vector3(0, 1, 0);
        var sensor = f.Scene.CreateObject("sensor", o).AddComponent<SphereCollider>();
        // As a trigger the sphere must not count. It sits far off along z, so including it would
        // pull the centre away from the box.
        sensor.isTrigger = true;
        sensor.radius = 5f;
        sensor.center = new Vector3(0, 0, 9);
        // A value unlike the expected one, so the reset has something to replace.
        body.CenterOfMass = new Vector3(3, 3, 3);

        body.ResetCenterOfMass();

        Assert.Equal(new Vector3(0, 1, 0), body.CenterOfMass);
        // The local centre (0, 1, 0) is carried to the world by the object's position (5, 0, 0).
        Assert.Equal(new Vector3(5, 1, 0), body.WorldCenterOfMass);
    }

    [Fact]
    public void A_collider_belongs_to_the_nearest_enabled_body_on_its_object_or_above()
    {
        var f = new PhysicsFixture();
        var root = f.Object("root", Vector3.Zero);
        var rootBody = root.AddComponent<RigidBody>();
        var arm = f.Scene.CreateObject("arm", root);
        var hand = f.Scene.CreateObject("hand", arm);
        var blade = hand.AddComponent<SphereCollider>();
        Assert.Same(rootBody, blade.AttachedBody);

        var armBody = arm.AddComponent<RigidBody>();
        Assert.Same(armBody, blade.AttachedBody);
        // A disabled body is passed over, and the search goes on upwards to the root's.
        armBody.Enabled = false;
        Assert.Same(rootBody, blade.AttachedBody);

        var loose = f.Object("loose", Vector3.Zero);
        hand.Transform.SetParent(loose.Transform);
        f.Steps(1);
        // Neither the hand nor its new parent has a body, so the collider is left with none.
        Assert.Null(blade.AttachedBody);
    }

    [Fact]
    public void The_step_follows_bodies_joining_and_leaving_above_a_collider()
    {
        // a static zone touched by a blade: a pair only while the blade belongs to a body
        var f = new PhysicsFixture();
        f.Ball("zone", Vector3.Zero, 1f, trigger: true);
        var root = f.Object("root", new Vector3(0.5f, 0, 0));
        var rootBody = root.AddComponent<RigidBody>();
        // Kinematic, so the body stays in place and the overlap with the zone depends on ownership
        // alone.
        rootBody.isKinematic = true;
        var blade = f.Scene.CreateObject("blade", root).AddComponent<SphereCollider>();
        // Steps once, so that the last change is taken in, then counts the pairs. Each call moves
        // the world on.
        int Touching() { f.Steps(1); return f.World.ContactCount; }

        Assert.Equal(1, Touching());
        rootBody.Enabled = false;
        Assert.Equal(0, Touching());
        // a body of its own on the blade's object, while the root's stays off, then gone again
        var own = blade.SceneObject.AddComponent<RigidBody>();
        own.isKinematic = true;
        Assert.Equal(1, Touching());
        Assert.Same(own, blade.AttachedBody);
        own.Enabled = false;
        Assert.Equal(0, Touching());
        rootBody.Enabled = true;
        Assert.Equal(1, Touching());
        Assert.Same(rootBody, blade.AttachedBody);
    }

    /// <summary>
    /// The centres are 0.6 apart and the radii add up to 1, so the balls overlap by 0.4 in both
    /// rows. Nested bodies must not push each other, though each limb has its own.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Overlapping_limbs_of_one_figure_stay_put_while_separate_bodies_push_apart(bool nested, bool pushed)
    {
        var f = new PhysicsFixture();
        var torso = f.Ball("torso", Vector3.Zero, 0.5f);
        var torsoBody = PhysicsFixture.Body(torso);
        var arm = f.Ball("arm", new Vector3(0.6f, 0, 0), 0.5f);
        // The torso stands unturned at the origin, so the arm's world and local positions agree
        // and nesting does not shift it.
        if (nested) arm.Transform.SetParent(torso.Transform);
        var armBody = PhysicsFixture.Body(arm);

        f.Steps(1);

        Assert.Equal(pushed, torsoBody.Position.X < -0.01f);
        // The arm starts at 0.6, so a push has to move it by more than 0.01.
        Assert.Equal(pushed, armBody.Position.X > 0.61f);
    }

    [Fact]
    public void A_velocity_that_is_not_a_number_stops_the_body_with_an_error_instead_of_losing_it()
    {
        var f = new PhysicsFixture();
        // Errors are still counted with no sink, which the last assertion needs.
        f.Scene.Log.Sink = null;
        var body = PhysicsFixture.Body(f.Ball("lost", new Vector3(1, 2, 3)));
        body.Velocity = new Vector3(float.NaN, 0, 1);
        body.AddImpulse(new Vector3(float.PositiveInfinity, 0, 0)); // refused outright

        f.Steps(2);

        // The whole velocity is dropped, including the valid 1 along z.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(1, 2, 3), body.Position);
        // One error over two steps: the first step leaves a zero velocity, so the second finds
        // nothing to report.
        Assert.Equal(1, f.Scene.Log.ErrorCount);
    }
}
