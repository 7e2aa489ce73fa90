/*
 * Checks the UI prefab on displays of fixed size, without loading the main scene. Each test builds
 * its own scene, UI system and prefab instance, flips panels through the prefab's Show methods,
 * and then reads either the active flags or the laid-out widgets. Layout has to run after a panel
 * change and before widgets are counted, measured or hit-tested. The later tests write HUD state,
 * such as bar values and stage marks, and read it back from the components.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation;
using static Tetherblade.Game.Tests.Presentation.PresentationFixture;

namespace Tetherblade.Game.Tests.Presentation;

public class ScreenLayoutTests
{
    private static (Scene scene, GameUI ui, UiSystem system) Screens(int width, int height)
    {
        var scene = SceneWithContent();
        scene.Platform.Display = new FixedDisplay(width, height);
        var system = new UiSystem(scene, new ScriptedPointer());
        var ui = Template(scene, "Prefabs/UI/GameUI").Instantiate(scene).GetComponent<GameUI>()!;
        return (scene, ui, system);
    }

    /// <summary>
    /// Reads each panel's own flag, and joins the names so that a second panel left on shows up as
    /// a mismatch.
    /// </summary>
    private static string Shown(GameUI ui) => string.Join(",",
        new[] { ui.startScreen!, ui.gameScreen!.SceneObject, ui.winScreen!, ui.loseScreen! }.Where(s => s.ActiveSelf).Select(s => s.Name));

    /// <summary>
    /// Serves twice: as the theory's rows and, inside the test, as the list of panels to come from.
    /// </summary>
    public static TheoryData<string, string> Switches => new()
    {
        { nameof(GameUI.ShowStartScreen), "StartScreen" },
        { nameof(GameUI.ShowGameScreen), "GameScreen" },
        { nameof(GameUI.ShowWinScreen), "WinScreen" },
        { nameof(GameUI.ShowLoseScreen), "LoseScreen" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_shows_its_panel_alone_from_any_panel(string show, string panel)
    {
        var (_, ui, _) = Screens(1080, 1920);
        // One UI goes through all four starting panels, the target panel included, so showing a
        // panel that is already up is covered too.
        foreach (var (from, _) in Switches.Select(r => ((string)r[0], (string)r[1])))
        {
            typeof(GameUI).GetMethod(from)!.Invoke(ui, null);
            typeof(GameUI).GetMethod(show)!.Invoke(ui, null);
            Assert.Equal(panel, Shown(ui));
        }
    }

    /// <summary>
    /// Two sizes share the 9:16 shape at different resolutions; the others are a wider 3:4 and a
    /// taller 9:20.
    /// </summary>
    public static TheoryData<int, int> Displays => new()
    {
        { 1080, 1920 },
        { 540, 960 },
        { 1536, 2048 },
        { 720, 1600 },
    };

    private static readonly string[] Panels = { nameof(GameUI.ShowStartScreen), nameof(GameUI.ShowGameScreen), nameof(GameUI.ShowWinScreen), nameof(GameUI.ShowLoseScreen) };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Every_screen_fits_the_display_with_room_for_its_texts(int width, int height)
    {
        var (scene, ui, system) = Screens(width, height);
        // The boss bar and five stage marks are switched on so that the game screen is measured
        // with its optional widgets present.
        ui.ShowBossHealthBar(true);
        ui.gameScreen!.stagesBar!.SetStagesMarks(5);
        foreach (var show in Panels)
        {
            typeof(GameUI).GetMethod(show)!.Invoke(ui, null);
            system.Layout();
            // Without this, a panel that laid out no widgets would pass the loop below untested.
            Assert.True(system.WidgetCount > 1, $"{show}: nothing to draw");
            for (int i = 0; i < system.WidgetCount; i++)
            {
                var w = system.GetWidget(i);
                var r = w.Rect;
                string what = $"{show}: {w.SceneObject.Name} at {r}";
                // Rect holds x, y, width and height in X, Y, Z and W. Half a canvas unit of slack
                // absorbs rounding at the edges.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Z <= system.CanvasSize.X + 0.5f && r.Y + r.W <= system.CanvasSize.Y + 0.5f, what + " leaves the screen");
                // a generous width per capital letter of a bold display face
                var (text, size) = w switch { Label l => (l.text, l.fontSize), Button b => (b.text, b.fontSize), Toggle t => (t.text, t.fontSize), _ => ("", 0f) };
                // Four letters at size 100 need 4 * 100 * 0.62 = 248 units of width. Widgets of
                // other types get an empty text and size 0, so they pass both checks.
                Assert.True(text.Length * size * 0.62f <= r.Z, $"{what}: \"{text}\" is too wide");
                Assert.True(size <= r.W, $"{what}: \"{text}\" is too tall");
            }
        }
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void The_start_screen_offers_play_and_both_switches_and_the_hud_takes_no_presses()
    {
        var (_, ui, system) = Screens(1080, 1920);
        ui.ShowStartScreen();
        system.Layout();
        var pressable = Enumerable.Range(0, system.WidgetCount).Select(system.GetWidget).Where(w => w.Interactive).ToList();
        // The order matters as well as the names, since the first entry is cast to a button next.
        Assert.Equal(new[] { "StartButton", "SoundToggle", "VibrationToggle" }, pressable.Select(w => w.SceneObject.Name));
        Assert.Equal("PLAY", ((Button)pressable[0]).text);

        ui.ShowGameScreen();
        ui.ShowBossHealthBar(true);
        system.Layout();
        Assert.DoesNotContain(Enumerable.Range(0, system.WidgetCount).Select(system.GetWidget), w => w.Interactive);
        var bar = ui.gameScreen!.playerHealthBar!.slider!;
        // Aims at the middle of the player's health bar; null means that a press there lands on no
        // widget.
        Assert.Null(system.HitTest(new Vector2(bar.Rect.X + bar.Rect.Z / 2, bar.Rect.Y + bar.Rect.W / 2)));
    }

    [Fact]
    public void The_boss_bar_shows_only_while_a_boss_is_in_play()
    {
        var (_, ui, _) = Screens(1080, 1920);
        // The object switched is the parent of the enemy bar, so whatever sits beside the bar goes
        // with it.
        var boss = ui.gameScreen!.enemyHealthBar!.SceneObject.Transform.Parent!.SceneObject;
        Assert.False(boss.ActiveSelf);

        ui.ShowBossHealthBar(true);
        Assert.True(boss.ActiveSelf);
        ui.ShowBossHealthBar(false);
        Assert.False(boss.ActiveSelf);
    }

    [Fact]
    public void The_hud_bars_reset_to_full_before_the_hud_was_ever_shown()
    {
        var (scene, ui, _) = Screens(1080, 1920);
        Assert.False(ui.gameScreen!.SceneObject.ActiveInHierarchy);
        var sliders = new[] { ui.gameScreen.playerHealthBar!, ui.gameScreen.enemyHealthBar! }.Select(b => b.GetComponent<Slider>()!).ToArray();
        // Moved off full first, so that finding 1 afterwards can come only from the reset.
        foreach (var s in sliders) s.value = 0.25f;

        ui.ResetHealthBars();

        Assert.All(sliders, s => Assert.Equal(1f, s.value));
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    /// <summary>
    /// Stage counts vary apart from level numbers, so a label taken from the wrong one fails; the
    /// row with 0 stages covers an empty bar.
    /// </summary>
    public static TheoryData<int, int, string> Levels => new()
    {
        { 1, 3, "LEVEL 1" },
        { 7, 5, "LEVEL 7" },
        { 12, 1, "LEVEL 12" },
        { 3, 0, "LEVEL 3" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_setting_itself_up_shows_the_saved_level_and_one_mark_per_stage(int saved, int stages, string label)
    {
        var (scene, ui, _) = Screens(1080, 1920);
        var data = AddGameData(scene);
        data.Level = saved;
        var level = AddLevel(scene, data);
        level.stages = Enumerable.Range(0, stages).Select(_ => new Tetherblade.Game.Level.Stage()).ToArray();

        ui.UpdateStagesUI(level);
        // Completing index 0 should turn just the first mark green. With no stages the call must
        // still return normally, and two empty sequences compare equal.
        ui.UpdateCompletedStageUI(0);

        Assert.Equal(label, ui.gameScreen!.levelNumber!.text);
        var marks = ui.gameScreen.stagesBar!.stageImages;
        Assert.Equal(stages, marks.Count);
        Assert.Equal(Enumerable.Range(0, stages).Select(i => i == 0), marks.Select(m => m.greenMark!.ActiveSelf));
    }
}
