/*
 * Pins down when contact handlers run, on which objects and with what data. The tests attach
 * ContactLog components, step the world and compare the complete list of lines, so a missing,
 * doubled or extra event fails as surely as a wrong one. Events come out of a physics step:
 * switching an object on or off, or changing the layer matrix, shows its effect at the next step.
 * Together the tests cover moving through a trigger, filtering, deactivation and destruction,
 * handlers that interfere with the dispatch, and the values a solid contact carries.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

public class ContactEventTests
{
    /// <summary>
    /// The part touches the gate while its centre is between z 4 and 6 (gate face at 4.5 or 5.5,
    /// radius 0.5). Sixty steps at speed 10 carry it well past that, so both enter and exit fall
    /// within the run.
    /// </summary>
    [Fact]
    public void A_body_flying_through_a_trigger_gets_one_enter_and_one_exit_on_both_sides_and_on_its_body_object()
    {
        var f = new PhysicsFixture();
        var gate = f.Box("gate", new Vector3(0, 0, 5), new Vector3(4, 4, 1), "Gate", trigger: true);
        var gateLog = gate.SceneObject.AddComponent<ContactLog>();
        // the body sits on the root; its collider is on a child, as a figure's parts are
        var player = f.Object("player", Vector3.Zero, "Player");
        var body = player.AddComponent<RigidBody>();
        body.useGravity = false;
        body.Velocity = new Vector3(0, 0, 10);
        var bodyLog = player.AddComponent<ContactLog>();
        var part = f.Scene.CreateObject("part", player);
        part.Layer = Layers.NameToLayer("Player");
        part.AddComponent<SphereCollider>().radius = 0.5f;
        var partLog = part.AddComponent<ContactLog>();

        for (int i = 0; i < 60; i++) f.Scene.Step(PhysicsFixture.Dt); // through the frame loop: one physics step a frame

        // The other side is named by its collider, so the gate sees "part" and not "player". The
        // body's object gets its own call as well, which is why bodyLog has lines although the
        // root has no collider.
        Assert.Equal(new[] { "gate trigger-enter part", "gate trigger-exit part" }, gateLog.Lines);
        Assert.Equal(new[] { "part trigger-enter gate", "part trigger-exit gate" }, partLog.Lines);
        Assert.Equal(new[] { "player trigger-enter gate", "player trigger-exit gate" }, bodyLog.Lines);
        Assert.Equal(new Vector3(0, 0, 10), body.Velocity); // a trigger pushes nothing
    }

    [Fact]
    public void Pairs_the_matrix_rules_out_and_pairs_without_a_body_never_report()
    {
        var f = new PhysicsFixture();
        f.World.CollisionMatrix = new LayerCollisionMatrix();
        f.World.IgnoreLayerCollision(Layers.NameToLayer("Player"), Layers.NameToLayer("Gate"));
        var gate = f.Box("gate", Vector3.Zero, Vector3.One * 4, "Gate", trigger: true);
        var gateLog = gate.SceneObject.AddComponent<ContactLog>();
        var ball = f.Ball("ball", Vector3.Zero, 0.5f, "Player");
        PhysicsFixture.Body(ball);
        f.Box("static crate", Vector3.Zero, Vector3.One, "Obstacle"); // static inside a static trigger: nothing

        // Ball, crate and gate share one centre, so the silence comes from the ignored layers for
        // the ball and from the missing bodies for the crate.
        f.Steps(3);
        Assert.Empty(gateLog.Lines);

        // Lifting the ignore while the two already overlap counts as a new contact. The crate is
        // still inside, and the single expected line shows that it still reports nothing.
        f.World.IgnoreLayerCollision(Layers.NameToLayer("Player"), Layers.NameToLayer("Gate"), false);
        f.Steps(1);
        Assert.Equal(new[] { "gate trigger-enter ball" }, gateLog.Lines);
    }

    [Fact]
    public void Deactivating_an_object_ends_its_contacts_with_one_exit_and_coming_back_enters_again()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, Vector3.One * 4, "Default", trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var ball = f.Ball("ball", Vector3.Zero);
        PhysicsFixture.Body(ball);

        f.Steps(2);
        ball.SceneObject.SetActive(false);
        // The second step would reveal an exit that is sent again while the ball stays off.
        f.Steps(2);
        Assert.Equal(new[] { "zone trigger-enter ball", "zone trigger-exit ball" }, zoneLog.Lines);

        // a trigger switched on over a body reports it at the next step
        zoneLog.Lines.Clear();
        // The zone goes off before the ball comes back, so the ball's return is not reported and
        // the zone's own return can be checked alone.
        zone.SceneObject.SetActive(false);
        ball.SceneObject.SetActive(true);
        f.Steps(1);
        zone.SceneObject.SetActive(true);
        // SetActive by itself calls no contact handler; the line arrives with the step that
        // follows.
        Assert.Empty(zoneLog.Lines);
        f.Steps(1);
        Assert.Equal(new[] { "zone trigger-enter ball" }, zoneLog.Lines);

        // destroying works the same way, once the frame ends
        f.Scene.Destroy(ball.SceneObject);
        // Two frames are needed: the ball is removed at the end of the first, and the physics step
        // of the second finds the contact gone and sends the exit.
        f.Scene.Step(PhysicsFixture.Dt);
        f.Scene.Step(PhysicsFixture.Dt);
        Assert.Equal(new[] { "zone trigger-enter ball", "zone trigger-exit ball" }, zoneLog.Lines);
    }

    [Fact]
    public void A_handler_that_switches_off_another_body_spares_it_a_late_enter_and_a_throwing_handler_stops_nobody()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, Vector3.One * 4, "Default", trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var first = f.Ball("first", new Vector3(-1, 0, 0));
        var second = f.Ball("second", new Vector3(1, 0, 0));
        PhysicsFixture.Body(first);
        PhysicsFixture.Body(second);
        var secondLog = second.SceneObject.AddComponent<ContactLog>();
        var thrower = first.SceneObject.AddComponent<ContactLog>();
        // The zone's contact with first is reported before the one with second. Switching second
        // off at that moment must cancel the enter still waiting, on both sides of that pair.
        zoneLog.OnEnter = other => { if (other == first) second.SceneObject.SetActive(false); };
        // ContactLog adds its line before it calls OnEnter, so the line is in the list despite the
        // throw.
        thrower.OnEnter = _ => throw new InvalidOperationException("handler fault");
        // Without a sink the expected fault is not passed on, while ErrorCount still counts it.
        f.Scene.Log.Sink = null;

        f.Steps(2);

        Assert.Equal(new[] { "zone trigger-enter first" }, zoneLog.Lines);
        Assert.Empty(secondLog.Lines);
        Assert.Equal(new[] { "first trigger-enter zone" }, thrower.Lines);
        Assert.Equal(1, f.Scene.Log.ErrorCount);
        // The contact between first and zone survives the throwing handler, and the one with
        // second is gone.
        Assert.Equal(1, f.World.ContactCount);
    }

    [Fact]
    public void Solid_contacts_report_the_other_side_with_a_normal_pointing_at_the_receiver()
    {
        var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector3(0, 0, 3), new Vector3(10, 10, 1), "Wall");
        var wallLog = wall.SceneObject.AddComponent<ContactLog>();
        var ball = f.Ball("ball", Vector3.Zero);
        // Both sides are elastic so that the ball comes back off the wall; without a bounce it
        // would rest there and the exit would not come.
        ball.material = PhysicsFixture.Elastic;
        wall.material = PhysicsFixture.Elastic;
        PhysicsFixture.Body(ball, new Vector3(0, 0, 5));
        var probe = ball.SceneObject.AddComponent<NormalProbe>();

        f.Steps(60);

        Assert.Equal(new[] { "wall collision-enter ball", "wall collision-exit ball" }, wallLog.Lines);
        Assert.Equal(1, probe.Enters);
        // The wall lies towards +Z, so a normal pointing at the ball is -Z. The contact point is
        // on the near face, 3 - 0.5 = 2.5, and the relative velocity is the other's minus the
        // receiver's, 0 - 5 = -5.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, probe.Normal) < 1e-4f, $"normal {probe.Normal}");
        Assert.Equal(2.5f, probe.Point.Z, 2);
        Assert.Equal(-5f, probe.RelativeVelocity.Z, 3);
        Assert.Same(wall, probe.Other);
    }
}
