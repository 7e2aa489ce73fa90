/*
 * Covers what happens to the player's figure when something outside its own flight acts on it:
 * gates, the end of a round, death, the start event, a shield hit and being switched off. Each
 * test builds a PlayerRig, usually launches it with FlyAlong, triggers the event, and then checks
 * the state, rope, hook, pose and velocity. State changes made through SetState or an event show
 * at once, while poses and velocities are read after at least one more step.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;
using static Tetherblade.Game.Combat.PlayerController;

namespace Tetherblade.Game.Tests.Combat;

public class PlayerEventsTests
{
    [Fact]
    public void Leaving_a_gate_drops_the_rope_moves_the_level_on_and_pushes_along_the_gate_once()
    {
        // With the anchor some 42 units off and a slow rope, the figure has an anchor but is still
        // flying when it reaches the gate.
        var rig = new PlayerRig(new[] { new Vector3(30f, 0.5f, 30f) }, tune: p => p.ropeSpeed = 1f);
        SceneObject gate = null!;
        GameFixture.Build(rig.Scene, "GateTrigger", o =>
        {
            gate = o;
            o.Layer = Layers.NameToLayer("Gate");
            o.Transform.Position = new Vector3(0f, 0.5f, 3f);
            // the gate's forward axis points along +x
            o.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // After the quarter turn the 10-unit side lies along x, across the flight, and the
            // gate is 1 unit thick along z.
            box.size = new Vector3(1f, 2f, 10f);
        });
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.Step();
        // Shows that there is a rope to drop; without it the null check after the gate would prove
        // nothing.
        Assert.NotNull(rig.Player.Anchor);

        rig.StepUntil(() => !gate.ActiveSelf, 120, "passing the gate");
        Assert.False(rig.Player.touched);
        Assert.Null(rig.Player.Anchor);
        Assert.False(rig.Player.Rope!.enabled);
        Assert.Equal(5f, rig.Player.speed);
        Assert.Equal(LevelController.LevelState.Transition, rig.Level.levelState);
        Assert.Equal(1, rig.Level.stageControllerIndex);
        Assert.Equal(PlayerState.Fly, rig.Player.State);

        rig.Step(3);
        // 50 along +x on top of a flight of 5 along +z, brought back to the flight speed
        PlayerRig.Near(Vector3.Normalize(new Vector3(50f, 0f, 5f)), Vector3.Normalize(rig.Body.Velocity));
        Assert.Equal(5f, rig.Body.Velocity.Length(), 3);
        // Still 1 after three more frames, so one passage moves the level on by a single stage.
        Assert.Equal(1, rig.Level.stageControllerIndex);
    }

    [Fact]
    public void A_gate_passed_mid_swing_ends_the_swing_and_a_strike_ends_in_the_flight_pose()
    {
        var centre = new Vector3(8f, 0.5f, 12f);
        var rig = new PlayerRig(new[] { centre });
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 240, "swinging");
        rig.Step(30);
        Assert.Equal(PlayerState.Swing, rig.Player.State);

        // a thin gate across the circle a quarter turn ahead, its forward axis pointing outward
        Vector3 p = rig.Position;
        // Turning the line from the centre to the figure by 90° in the orbit's sense gives the
        // spot it will reach a quarter turn later, whichever way it circles.
        Vector3 ahead = Vector3.Transform(new Vector3(p.X - centre.X, 0f, p.Z - centre.Z), MathUtil.AngleAxis(90f * rig.Player.OrbitSense, Vector3.UnitY));
        SceneObject gate = null!;
        GameFixture.Build(rig.Scene, "GateTrigger", o =>
        {
            gate = o;
            o.Layer = Layers.NameToLayer("Gate");
            o.Transform.Position = new Vector3(centre.X, 0.5f, centre.Z) + ahead;
            o.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(ahead));
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // The forward axis points outward, so the 6-unit side lies along the radius and
            // catches the figure even if its distance from the centre changes by almost 3. The
            // thin side faces its path.
            box.size = new Vector3(0.5f, 2f, 6f);
        });
        rig.StepUntil(() => !gate.ActiveSelf, 120, "passing the gate");

        Assert.Equal(PlayerState.Fly, rig.Player.State);
        Assert.False(rig.Player.AnchorHooked);
        Assert.Null(rig.Player.Anchor);
        rig.Step();
        Assert.Equal("fly", rig.Animator.CurrentStateName);

        // the finger still down past the gate: the swing does not come back with the next strike's end
        rig.Player.AttackMelee(rig.Character);
        // 30 frames are half a second, past the 0.4 s strike. The blow aimed at the figure's own
        // character serves only to start a strike.
        rig.Step(30);
        Assert.Equal(PlayerState.Fly, rig.Player.State);
        Assert.Equal("fly", rig.Animator.CurrentStateName);
    }

    [Theory]
    [InlineData(PlayerState.Win, "win")]
    [InlineData(PlayerState.Dead, "lose")]
    public void Winning_or_dying_grounds_the_figure_facing_the_camera_rig(PlayerState end, string pose)
    {
        var rig = new PlayerRig(new[] { new Vector3(8f, 0.5f, 12f) });
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        // Ends the round with the rope hooked, so that there is an anchor, a rope and a hook to
        // put away.
        rig.StepUntil(() => rig.Player.AnchorHooked, 120, "hooking");
        var core = GameFixture.Build(rig.Scene, "Core", o =>
        {
            var cameraRig = rig.Scene.CreateObject("CameraRig");
            cameraRig.Transform.Position = new Vector3(-10f, 20f, -30f);
            o.AddComponent<GameCore>().cameraContainer = cameraRig.AddComponent<CameraContainer>();
        });

        rig.Player.SetState(end);
        Vector3 p = rig.Position;
        Assert.Equal(0f, p.Y);
        // The rig's height of 20 is left out because the figure turns only about the vertical: it
        // stands at y = 0 and must not tilt upward.
        Vector3 toRig = Vector3.Normalize(new Vector3(-10f, 0f, -30f) - p);
        Assert.True(Vector3.Dot(rig.Player.Transform.Forward, toRig) > 0.9999f);
        Assert.Equal(0f, rig.Player.speed);
        Assert.False(rig.Player.touched);
        Assert.Null(rig.Player.Anchor);
        Assert.False(rig.Player.Rope!.enabled);
        Assert.False(rig.Hook.ActiveSelf);
        // only the camera rig was wanted of the game flow; it is not run
        core.SetActive(false);
        rig.Step();
        Assert.Equal(pose, rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Body.Velocity.Length());
    }

    [Fact]
    public void Setting_the_current_state_again_keeps_the_strike_running()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.AttackMelee(rig.Character);
        // The figure is already in Fly, so this call changes nothing and the strike keeps its full
        // 0.4 s. A change to a different state clears the strike.
        rig.Player.SetState(PlayerState.Fly);
        Assert.Equal(0.4f, rig.Player.AttackCooldown);
        rig.Player.SetState(PlayerState.Grabbed);
        Assert.Equal(0f, rig.Player.AttackCooldown);
    }

    [Fact]
    public void The_characters_death_ends_the_round_for_the_figure_and_leaves_it_whole()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        rig.FlyAlong(Vector3.UnitZ);
        int taps = rig.Taps;
        // Leaves 60 of 100, so the figure flies on, with no tap for the wound.
        rig.Character.Damage(40);
        Assert.Equal(PlayerState.Fly, rig.Player.State);
        rig.Character.Damage(500);
        Assert.Equal(PlayerState.Dead, rig.Player.State);
        Assert.Equal(taps + 1, rig.Taps);
        // The character resets itself on death, so its health is full again although the player's
        // state is Dead.
        Assert.Equal(100, rig.Character.Health);
        Assert.Equal(0f, rig.Position.Y);
    }

    [Theory]
    [InlineData(PlayerState.Win, "win")]
    [InlineData(PlayerState.Dead, "lose")]
    public void A_figure_whose_round_is_over_does_not_die_again(PlayerState end, string pose)
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.SetState(end);
        rig.Step();
        // Counted after the round has ended, so only a tap caused by the later death could change
        // the number.
        int taps = rig.Taps;

        rig.Character.Damage(500);
        rig.Step();

        Assert.Equal(end, rig.Player.State);
        Assert.Equal(pose, rig.Animator.CurrentStateName);
        Assert.Equal(taps, rig.Taps);
    }

    [Fact]
    public void The_start_launch_flies_the_figure_along_its_facing_at_its_speed()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        Assert.Equal(PlayerState.Idle, rig.Player.State);
        Assert.Equal(ObjectController.ObjectState.Attack, rig.Player.objectState);
        Assert.Equal(ActiveHand.Right, rig.Player.Hand);
        Assert.Same(rig.LeftHand, rig.Player.FreeHand);
        Assert.Same(rig.RightHand.Transform, rig.Blade.Transform.Parent);
        // PlayerRig builds the hook as a child of the figure, but by now the player has detached
        // it.
        Assert.Null(rig.Hook.Transform.Parent);

        var heading = Vector3.Normalize(new Vector3(-1f, 0f, 2f));
        rig.FlyAlong(heading);
        Assert.Equal(PlayerState.Fly, rig.Player.State);
        Assert.Equal("fly", rig.Animator.CurrentStateName);
        Vector3 from = rig.Position;
        // 60 frames are one second, so the figure covers 5 units at speed 5.
        rig.Step(60);
        PlayerRig.Near(heading * 5f, rig.Body.Velocity);
        Assert.Equal(5f, Vector3.Distance(from, rig.Position), 1);
        // Though detached, the unused hook is kept at the figure's position.
        Assert.Equal(rig.Position, rig.Hook.Transform.Position);
    }

    [Fact]
    public void A_shield_bounce_reverses_the_flight_along_z_and_keeps_the_speed()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>(), tune: p => p.launchPower = 10f);
        rig.FlyAlong(Vector3.Normalize(new Vector3(0.6f, 0f, 0.8f)));
        int taps = rig.Taps;
        // Raises the detector's event directly, with no shield in the scene. The parts add up to
        // (3 + 6, 0, 4 − 8) = (9, 0, −4), which is then scaled to length 5.
        rig.HitDetector.RaiseShieldHit();
        rig.Step(3);
        // 5 × (0.6, 0, 0.8) plus 10 × (0.6, 0, −0.8), brought back to the flight speed
        PlayerRig.Near(Vector3.Normalize(new Vector3(9f, 0f, -4f)) * 5f, rig.Body.Velocity);
        Assert.Equal(taps + 1, rig.Taps);
    }

    [Fact]
    public void Leaving_play_drops_the_hook_and_every_subscription()
    {
        var players = new EnabledPlayersSet();
        var rig = new PlayerRig(Array.Empty<Vector3>(), tune: p => p.enabledPlayers = players);
        Assert.Contains(rig.Player, players.Items);
        rig.Player.SceneObject.SetActive(false);
        Assert.Empty(players.Items);
        // The figure is switched off and must not hear the event, so it stays Idle.
        rig.StartEvent.RaiseEvent();
        Assert.Equal(PlayerState.Idle, rig.Player.State);
        rig.Step();
        // The hook has no parent, so switching the figure off does not reach it; the player has to
        // destroy it, and that is checked after a frame.
        Assert.True(rig.Hook.IsDestroyed);

        // back in play it listens again, and flies without the hook it lost
        rig.Player.SceneObject.SetActive(true);
        rig.StartEvent.RaiseEvent();
        Assert.Equal(PlayerState.Fly, rig.Player.State);
        rig.Step(10);
        Assert.Equal(5f, rig.Body.Velocity.Length(), 3);
    }
}
