/*
 * Checks how a gate finds its trigger zone and what opening and closing do to the zone, the door,
 * the IsOpen parameter and the gate's state. The tests build a Fixture, a bare scene holding one
 * gate, then call OpenGate and read the results. Zone, door, parameter and state are checked
 * straight after the call; the animator's own state is checked after a scene step.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Tests.Level;

public class GateTests
{
    /// <summary>
    /// The opening condition leaves value out and relies on its default being true: setting IsOpen
    /// has to lead from closed to open, clearing it back again.
    /// </summary>
    internal static AnimatorController GateAnimator() => new()
    {
        parameters = { new AnimatorParameter { name = "IsOpen" } },
        states = { new AnimatorState { name = "closed", loop = true }, new AnimatorState { name = "open", duration = 0.5f } },
        defaultState = "closed",
        transitions =
        {
            new AnimatorTransition { from = "closed", to = "open", conditions = { new AnimatorCondition { parameter = "IsOpen" } } },
            new AnimatorTransition { from = "open", to = "closed", conditions = { new AnimatorCondition { parameter = "IsOpen", value = false } } },
        },
    };

    private sealed class Fixture
    {
        public readonly Scene Scene = new();
        public readonly GateController Gate;
        public readonly Animator Animator;
        public readonly SceneObject Zone;
        public readonly SceneObject Door;

        public Fixture(bool setTriggerField = false, string zoneName = "GateTrigger")
        {
            // Assembly holds the gate's handlers back until EndAssembly, so the children, the door
            // and any zone set by hand are in place when the gate looks for its zone.
            Scene.BeginAssembly();
            var obj = Scene.CreateObject("Gate");
            Animator = obj.AddComponent<Animator>();
            Animator.controller = GateAnimator();
            var frame = Scene.CreateObject("Frame", obj);
            Scene.CreateObject("GateTrigger", frame); // deeper: never the zone
            Zone = Scene.CreateObject(zoneName, obj);
            Zone.AddComponent<GateTrigger>();
            Door = Scene.CreateObject("Door", obj);
            Gate = obj.AddComponent<GateController>();
            Gate.door = Door;
            if (setTriggerField) Gate.gateTrigger = Zone;
            Scene.EndAssembly();
        }
    }

    [Theory]
    [InlineData(false, "GateTrigger")]  // found as the direct child of that name
    [InlineData(true, "Zone")]          // set in the gate's settings
    public void A_new_gate_is_closed_with_its_zone_off(bool setField, string zoneName)
    {
        var f = new Fixture(setField, zoneName);
        // In the second case the child is called Zone, which a search by name would miss, so a
        // match proves that the field set beforehand was kept.
        Assert.Same(f.Zone, f.Gate.gateTrigger);
        Assert.False(f.Zone.ActiveSelf);
        Assert.True(f.Door.ActiveSelf);
        Assert.Equal(GateController.GateState.Closed, f.Gate.gateState);
    }

    [Fact]
    public void Only_a_direct_child_named_GateTrigger_is_the_zone()
    {
        var f = new Fixture(zoneName: "Zone");
        Assert.Null(f.Gate.gateTrigger);
        f.Gate.OpenGate(true); // no zone: opening still drives the animation
        Assert.True(f.Animator.GetBool("IsOpen"));
    }

    [Fact]
    public void Opening_and_closing_drive_zone_door_animation_and_state()
    {
        var f = new Fixture();
        f.Gate.OpenGate(true);
        Assert.True(f.Zone.ActiveSelf);
        Assert.False(f.Door.ActiveSelf);
        Assert.True(f.Animator.GetBool("IsOpen"));
        Assert.Equal(GateController.GateState.Opening, f.Gate.gateState);
        // One frame is enough for the animator to act on the parameter. The open state lasts half
        // a second, so the gate still counts as opening in the checks that follow.
        f.Scene.Step(1f / 60f);
        Assert.True(f.Animator.IsInState("open"));

        f.Gate.OpenGate(true); // again: still opening, parameter set again
        Assert.Equal(GateController.GateState.Opening, f.Gate.gateState);
        Assert.True(f.Animator.GetBool("IsOpen"));

        // Closing begins while the gate is still opening; it need not have finished first.
        f.Gate.OpenGate(false);
        Assert.False(f.Zone.ActiveSelf);
        Assert.True(f.Door.ActiveSelf);
        Assert.False(f.Animator.GetBool("IsOpen"));
        Assert.Equal(GateController.GateState.Closing, f.Gate.gateState);
        f.Scene.Step(1f / 60f);
        Assert.True(f.Animator.IsInState("closed"));
    }
}
