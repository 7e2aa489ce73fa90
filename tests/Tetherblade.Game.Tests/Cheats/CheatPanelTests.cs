/*
 * Drives the debug panel in a running game session and checks what its controls do to the level,
 * the camera rig, the projection, the clock and the interface. Each test builds its own Panel, so
 * no state passes between tests. A test usually opens the panel with a tap, then taps a control,
 * sets a widget's value or calls the panel's method, and reads the effect from the game itself.
 * Taps and widget values also prove that the control is bound in the scene, while a direct call
 * checks the operation alone.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Tests.Cheats;

/// <summary>The debug panel in the shipped main scene, used through its widgets as a tester would.</summary>
public class CheatPanelTests
{
    /// <summary>
    /// Holds one session and the shortcuts the tests use. Paths are relative to the object that
    /// carries the cheat component, so "Panel/Reset" is a button inside the panel.
    /// </summary>
    private sealed class Panel
    {
        public readonly GameSession S;

        public Panel(bool cheats = true, string? contentRoot = null)
        {
            // The switch has to be in the settings while the session starts, so it goes in through
            // the setup callback. With cheats false the key is left unset, and the opening button
            // stays hidden.
            S = GameSession.Start(contentRoot: contentRoot,
                platformSetup: p => { if (cheats) p.Settings.SetInt(GameCheat.LaunchCheatsKey, 1); });
            S.Step();
        }

        /// <summary>
        /// Makes this session's scene current before each read, because Instance is static and says
        /// nothing about which session it belongs to.
        /// </summary>
        public GameCheat Cheat { get { S.Scene.MakeCurrent(); return GameCheat.Instance!; } }
        public Transform Rig => S.Core.cameraContainer!.Transform;
        public EngineCamera MainCamera => S.Core.gameCamera!.mainCamera!;

        public SceneObject Find(string path) => Cheat.SceneObject.Transform.Find(path)!.SceneObject;

        /// <summary>
        /// Needs a Panel built with cheats on, since it taps the opening button. Call it on a
        /// closed panel: the check fails if the tap does not leave the panel showing.
        /// </summary>
        public void Open()
        {
            Tap("CheatButton");
            Assert.True(Cheat.cheatPanel!.ActiveInHierarchy);
        }

        /// <summary>A tap on a widget's centre, one frame down and one up, through the interface routing.</summary>
        public void Tap(string path)
        {
            // Lays out first, so that a widget that has only just appeared has its final place
            // when its centre is read. Press and release each get a frame of their own, so both
            // edges are seen.
            S.Ui.Layout();
            S.Host.Pointer.Position = S.Ui.ScreenCenterOf(WidgetAt(path));
            S.Host.Pointer.Press();
            S.Step();
            S.Host.Pointer.Release();
            S.Step();
        }

        public Widget WidgetAt(string path)
        {
            var obj = Find(path);
            // Tests each component against the base type, so the caller need not know whether the
            // path leads to a button, a slider or a plain panel. The first match wins, and a path
            // without one fails with its name.
            for (int i = 0; i < obj.ComponentCount; i++)
                if (obj.GetComponentAt(i) is Widget w) return w;
            throw new InvalidOperationException($"no widget on {path}");
        }

        public T Widget<T>(string path) where T : Component => Find(path).GetComponent<T>()!;

        public int LinesWith(string text)
        {
            int n = 0;
            // Counts lines, not occurrences, and matches case exactly.
            foreach (var line in S.Log.Lines) if (line.Contains(text, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opening_button_shows_only_with_the_launch_switch_and_the_panel_starts_hidden(bool cheats)
    {
        var p = new Panel(cheats);
        Assert.Equal(cheats, p.Cheat.cheatButton!.ActiveInHierarchy);
        Assert.False(p.Cheat.cheatPanel!.ActiveInHierarchy);

        // the operations still work when the button is hidden
        p.Cheat.ShowCheatPanel();
        Assert.True(p.Cheat.enablePanel);
        Assert.True(p.Cheat.cheatPanel.ActiveInHierarchy);
        Assert.Equal("1", p.Cheat.levelNumber!.text);
        // The same call closes the panel again, so it is a switch and not a plain show.
        p.Cheat.ShowCheatPanel();
        Assert.False(p.Cheat.enablePanel);
        Assert.False(p.Cheat.cheatPanel.ActiveInHierarchy);
    }

    [Fact]
    public void Loading_the_scene_runs_no_panel_operation_and_leaves_every_binding_live()
    {
        var p = new Panel();
        // Giving a toggle or slider its starting value could fire its handler. No toggle line in
        // the log, normal speed, the orthographic view and the rig's 55 degree tilt show that none
        // ran during loading.
        Assert.Equal(0, p.LinesWith("Toggle"));
        Assert.Equal("start", p.S.ShownScreen());
        Assert.Equal(1f, p.S.Scene.Clock.TimeScale);
        Assert.True(p.MainCamera.orthographic);
        Assert.Equal(new Vector3(55f, 0f, 0f), Round(p.Rig.LocalEulerAngles));

        // the widgets whose starting values content sets still reach the panel afterwards
        p.Open();
        p.Widget<Toggle>("Panel/OrthoToggle").isOn = false;
        Assert.False(p.MainCamera.orthographic);
        p.Widget<Slider>("Panel/SpeedRow/Slider").value = 0.5f;
        Assert.Equal(0.5f, p.S.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Presses_on_the_panel_never_reach_the_games_pointer()
    {
        var p = new Panel();
        p.Open();
        var ui = p.S.Ui;
        // One target of each kind: the bare background, a button, a slider and a toggle. The
        // background matters too, or a press beside a control would play the game.
        string[] targets = { "Panel", "Panel/CameraXRow/Up", "Panel/RotYRow/Slider", "Panel/FollowToggle" };
        foreach (var path in targets)
        {
            var widget = p.WidgetAt(path);
            ui.Layout();
            p.S.Host.Pointer.Position = ui.ScreenCenterOf(widget);
            p.S.Host.Pointer.Press();
            p.S.Step();
            // Two pointers are compared: the host's raw one must see the press, or the next check
            // would pass for nothing, and the one the game reads must not.
            Assert.True(p.S.Host.Pointer.WentDown, path);
            Assert.False(p.S.Scene.Platform.Pointer.WentDown, path);
            p.S.Host.Pointer.Release();
            p.S.Step();
            // The release is withheld as well, so the game never gets the end of a press it did
            // not see begin.
            Assert.False(p.S.Scene.Platform.Pointer.WentUp, path);
        }
    }

    [Fact]
    public void Opening_the_panel_shows_the_loaded_level_and_the_rigs_position()
    {
        var p = new Panel(contentRoot: null);
        // The level number is set first, because ResetLevel loads whichever level is stored at
        // that moment.
        p.S.Data.Level = 3;
        p.S.Core.ResetLevel();
        p.S.Step(2);
        // These numbers are exact in binary, so the labels come out short and the fields can be
        // compared without a tolerance.
        p.Rig.Position = new Vector3(1.25f, 16f, -8.5f);

        p.Open();
        Assert.Equal("3", p.Cheat.levelNumber!.text);
        Assert.Equal(("1.25", "16", "-8.5"), (p.Cheat.cameraX!.text, p.Cheat.cameraY!.text, p.Cheat.cameraZ!.text));
        Assert.Equal(new Vector3(1.25f, 16f, -8.5f), new Vector3(p.Cheat.camX, p.Cheat.camY, p.Cheat.camZ));
    }

    [Theory]
    [InlineData(2, "Up", 3, 3)]
    [InlineData(2, "Down", 1, 1)]
    // level 0 has no template: level 1 is loaded and saved while the label keeps what was asked for
    [InlineData(1, "Down", 0, 1)]
    public void Level_buttons_step_the_label_and_reload_that_level_in_the_menu(int from, string button, int shown, int loaded)
    {
        var p = new Panel();
        p.S.Data.Level = from;
        p.S.Core.ResetLevel();
        p.S.Step(2);
        // Starts play first, so that the return to the menu after the button is a real change.
        p.S.Tap(p.S.UI.startScreen!);
        p.Open();
        Assert.Equal(GameCore.GameState.Playing, p.S.Core.gameState);
        // Kept from before the press, to show later that the old level was destroyed and not left
        // beside the new one.
        var oldLevel = p.S.Data.CurrentLevel!;

        p.Tap("Panel/LevelRow/" + button);

        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Cheat.levelNumber!.text);
        Assert.Equal(GameCore.GameState.Menu, p.S.Core.gameState);
        Assert.Equal(loaded, p.S.Data.Level);
        Assert.Equal(loaded, p.S.Data.levelNumber);
        // Reads the written save itself, so the level is known to be stored and not merely held in
        // memory.
        using (var save = System.Text.Json.JsonDocument.Parse(p.S.SaveFile!))
            Assert.Equal(loaded, save.RootElement.GetProperty("level").GetInt32());
        Assert.Equal("Level_" + loaded, p.S.Data.CurrentLevel!.SceneObject.Name);
        Assert.True(oldLevel.IsDestroyed || oldLevel.SceneObject.IsDestroyed);
        Assert.Equal("start", p.S.ShownScreen());
    }

    [Fact]
    public void Level_steps_count_from_the_label_until_the_panel_is_reopened()
    {
        var p = new Panel();
        p.Open();
        p.Tap("Panel/LevelRow/Down");
        Assert.Equal("0", p.Cheat.levelNumber!.text);
        p.Tap("Panel/LevelRow/Up");
        // stepped from the label's 0, not from the level that was loaded in its place
        Assert.Equal("1", p.Cheat.levelNumber.text);
        p.Tap("Panel/LevelRow/Up");
        Assert.Equal("2", p.Cheat.levelNumber.text);
        Assert.Equal(2, p.S.Data.levelNumber);

        // Text that cannot be read as a number does not stop the step: it still gives 3, one more
        // than the 2 shown before.
        p.Cheat.levelNumber.text = "not a number";
        p.Tap("Panel/LevelRow/Up");
        Assert.Equal("3", p.Cheat.levelNumber.text);
    }

    [Theory]
    [InlineData("CameraXRow", "Up", 0, 1f)]
    [InlineData("CameraXRow", "Down", 0, -1f)]
    [InlineData("CameraYRow", "Up", 1, 1f)]
    [InlineData("CameraZRow", "Down", 2, -1f)]
    public void Two_presses_move_the_rig_one_unit_along_their_axis_from_the_label(string row, string button, int axis, float moved)
    {
        var p = new Panel();
        p.Open();
        var start = p.Rig.Position;
        // Each press is worth half a unit, so two of them give the whole unit in the test data.
        // The second also shows that the label was updated by the first.
        p.Tap($"Panel/{row}/{button}");
        p.Tap($"Panel/{row}/{button}");
        var expected = start;
        expected = axis switch
        {
            0 => expected with { X = start.X + moved },
            1 => expected with { Y = start.Y + moved },
            _ => expected with { Z = start.Z + moved },
        };
        AssertNear(expected, p.Rig.Position);
        var label = p.Widget<Label>($"Panel/{row}/Value/Text");
        // Parsed with the invariant culture, so the test does not depend on the machine's decimal
        // sign.
        Assert.Equal(expected[axis], float.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture), 4);
    }

    [Fact]
    public void Camera_steps_read_the_label_and_keep_the_other_edited_components()
    {
        var p = new Panel();
        p.Open();
        var start = p.Rig.Position;
        p.Cheat.cameraX!.text = "3";
        // The step starts from the edited label and not from the rig: 3 plus the default half unit
        // gives 3.5.
        p.Cheat.OnCameraX(true);
        AssertNear(start with { X = 3.5f }, p.Rig.Position);

        p.Cheat.cameraStep = 2f;
        p.Cheat.OnCameraY(false);
        // A step on Y must keep the 3.5 on X; only Y drops, by the new step of 2.
        AssertNear(new Vector3(3.5f, start.Y - 2f, start.Z), p.Rig.Position);
        Assert.Equal(3.5f, p.Cheat.camX);
    }

    [Fact]
    public void Reset_puts_the_rig_on_the_stage_mark_with_its_base_turn_and_refreshes_the_labels()
    {
        var p = new Panel();
        p.Open();
        // Shifts and turns the rig first, so that the reset has both a position and an angle to
        // undo.
        p.Tap("Panel/CameraXRow/Up");
        p.Cheat.OnYChanged(30f);
        Assert.NotEqual(0f, Round(p.Rig.LocalEulerAngles).Y);

        p.Tap("Panel/Reset");
        var mark = p.S.Data.CurrentLevel!.GetStageCameraPosition();
        AssertNear(mark, p.Rig.Position);
        Assert.Equal(Round(p.S.Core.cameraContainer!.baseRotation), Round(p.Rig.LocalEulerAngles));
        Assert.Equal(mark.X, float.Parse(p.Cheat.cameraX!.text, System.Globalization.CultureInfo.InvariantCulture), 4);
        // The panel's own numbers must return to the mark too, or the next step would bring back
        // the old position.
        Assert.Equal(mark, new Vector3(p.Cheat.camX, p.Cheat.camY, p.Cheat.camZ));
    }

    [Fact]
    public void Turn_sliders_set_the_rigs_local_angles_together()
    {
        var p = new Panel();
        p.Open();
        p.Widget<Slider>("Panel/RotYRow/Slider").value = 20f;
        // Only Y was moved, yet X is still 55: the sliders write all three angles at once, so the
        // untouched ones must already hold the rig's turn.
        Assert.Equal(new Vector3(55f, 20f, 0f), Round(p.Rig.LocalEulerAngles));
        p.Widget<Slider>("Panel/RotXRow/Slider").value = 40f;
        p.Widget<Slider>("Panel/RotZRow/Slider").value = 10f;
        Assert.Equal(new Vector3(40f, 20f, 10f), Round(p.Rig.LocalEulerAngles));
        Assert.Equal((40f, 20f, 10f), (p.Cheat.camRotX, p.Cheat.camRotY, p.Cheat.camRotZ));
    }

    [Fact]
    public void Projection_switch_sets_the_size_only_when_turned_on()
    {
        var p = new Panel();
        p.Open();
        var toggle = p.Widget<Toggle>("Panel/OrthoToggle");
        // A size unlike the 8.9 that the switch sets, so it is plain which presses write it:
        // turning off keeps 7.2, turning on replaces it.
        p.MainCamera.orthographicSize = 7.2f;
        toggle.isOn = false;
        Assert.False(p.MainCamera.orthographic);
        Assert.Equal(7.2f, p.MainCamera.orthographicSize);
        p.Tap("Panel/OrthoToggle");
        Assert.True(toggle.isOn);
        Assert.True(p.MainCamera.orthographic);
        Assert.Equal(8.9f, p.MainCamera.orthographicSize);
    }

    [Fact]
    public void Follow_switch_makes_the_rig_follow_the_player_or_stand_and_logs_its_value()
    {
        var p = new Panel();
        p.Open();
        var player = p.S.Core.player!;

        p.Tap("Panel/FollowToggle");
        Assert.Equal(1, p.LinesWith("ToggleCameraFollowPlayer = True"));
        Assert.Same(player.SceneObject, p.S.Core.cameraContainer!.followTarget);
        // Taken after the switch is on. The rig must keep this distance to the player and not jump
        // onto the player.
        var offset = p.Rig.Position - player.Transform.Position;
        player.Transform.Position += new Vector3(2f, 0f, 3f);
        p.S.Step();
        AssertNear(player.Transform.Position + offset, p.Rig.Position);

        p.Tap("Panel/FollowToggle");
        Assert.Equal(1, p.LinesWith("ToggleCameraFollowPlayer = False"));
        Assert.Null(p.S.Core.cameraContainer.followTarget);
        // With following off, the same shift of the player must leave the rig where it stood.
        var stood = p.Rig.Position;
        player.Transform.Position += new Vector3(2f, 0f, 3f);
        p.S.Step();
        AssertNear(stood, p.Rig.Position);
    }

    [Fact]
    public void Speed_slider_scales_the_frame_time()
    {
        var p = new Panel();
        p.Open();
        var shown = p.Widget<Label>("Panel/SpeedRow/Value");
        Assert.Equal("1.00", shown.text);
        p.Widget<Slider>("Panel/SpeedRow/Slider").value = 2f;
        Assert.Equal(2f, p.S.Scene.Clock.TimeScale);
        Assert.Equal("2.00", shown.text);
        double before = p.S.Scene.Clock.ElapsedPrecise;
        p.S.Step(6);
        // Six frames of a sixtieth of a second at double speed make 0.2 seconds of game time.
        Assert.Equal(6 * 2.0 / 60.0, p.S.Scene.Clock.ElapsedPrecise - before, 4);
        p.Widget<Slider>("Panel/SpeedRow/Slider").value = 0f;
        p.S.Step(3);
        // The expected total is unchanged, because at speed 0 the three further frames add
        // nothing.
        Assert.Equal(6 * 2.0 / 60.0, p.S.Scene.Clock.ElapsedPrecise - before, 4);
    }

    [Fact]
    public void Spawn_switch_logs_its_value_and_sets_the_flag_on_this_level_and_the_next_ones()
    {
        var p = new Panel();
        p.Open();
        Assert.False(p.S.Data.CurrentLevel!.spawnAtLevelStart);

        p.Tap("Panel/SpawnToggle");
        Assert.Equal(1, p.LinesWith("ToggleEnemiesSpawn = True"));
        Assert.True(p.S.Data.CurrentLevel.spawnAtLevelStart);

        // a level loaded later takes the switch's state when it initialises
        p.Tap("Panel/LevelRow/Up");
        // One more frame lets the new level initialise, which is when it takes over the switch's
        // state.
        p.S.Step();
        Assert.True(p.S.Data.CurrentLevel!.spawnAtLevelStart);

        p.Tap("Panel/SpawnToggle");
        Assert.Equal(1, p.LinesWith("ToggleEnemiesSpawn = False"));
        Assert.False(p.S.Data.CurrentLevel.spawnAtLevelStart);
        // Reloads with the switch off, to show that later levels take the off state as well as the
        // on state.
        p.S.Core.ResetLevel();
        p.S.Step();
        Assert.False(p.S.Data.CurrentLevel!.spawnAtLevelStart);
    }

    [Fact]
    public void Hud_switch_hides_and_shows_the_game_panel_its_level_label_and_stage_marks_together()
    {
        var p = new Panel();
        p.S.Tap(p.S.UI.startScreen!);
        p.Open();
        var ui = p.S.UI;
        SceneObject[] parts = { ui.gameScreen!.SceneObject, ui.levelNumberLabel!, ui.stagesPanel! };

        p.Tap("Panel/HudToggle");
        // ActiveSelf is the object's own flag, so a part that is hidden merely because its parent
        // is off would fail here.
        foreach (var o in parts) Assert.False(o.ActiveSelf, o.Name);
        p.Tap("Panel/HudToggle");
        foreach (var o in parts) Assert.True(o.ActiveSelf, o.Name);
    }

    [Fact]
    public void Next_button_goes_to_the_saved_level_in_the_menu()
    {
        var p = new Panel();
        p.S.Tap(p.S.UI.startScreen!);
        p.Open();
        Assert.Equal(GameCore.GameState.Playing, p.S.Core.gameState);
        // Changes the stored number only; level 1 is still the loaded one, so reaching Level_2
        // shows that the button goes by the stored number.
        p.S.Data.Level = 2;
        p.Tap("Panel/Next");
        p.S.Step();
        Assert.Equal(GameCore.GameState.Menu, p.S.Core.gameState);
        Assert.Equal("Level_2", p.S.Data.CurrentLevel!.SceneObject.Name);
        Assert.Equal("start", p.S.ShownScreen());
    }

    private static Vector3 Round(Vector3 v)
    {
        static float R(float f)
        {
            // Rounds before taking the remainder, so 359.999 becomes 360 and then 0. After that
            // 340 turns into -20, while -25 stays as it is.
            float r = MathF.Round(f, 2) % 360f;
            return r > 180f ? r - 360f : r;
        }
        return new Vector3(R(v.X), R(v.Y), R(v.Z));
    }

    /// <summary>
    /// The limit is on the squared distance, so the points may lie up to 0.001 units apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.DistanceSquared(expected, actual) < 1e-6f, $"expected {expected}, got {actual}");
}
