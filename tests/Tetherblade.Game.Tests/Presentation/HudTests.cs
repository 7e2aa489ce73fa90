/*
 * Checks the stage marks and the two kinds of health bar, built in code on a small scene instead
 * of a whole game session. The marks come from a content template, and the tests read their order,
 * lit state, layout and replacement through the bar's stageImages. Both health bars follow one
 * FloatVariable: a test calls SetValue and reads the slider's value and the X scale of the world
 * bar's fill. SetValue is what redraws them, with the Max of that moment, so a test that wants a
 * certain fraction sets Max first.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;
using Tetherblade.Game.Core;
using Tetherblade.Game.Presentation;
using static Tetherblade.Game.Tests.Presentation.PresentationFixture;

namespace Tetherblade.Game.Tests.Presentation;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other test of this collection
/// runs beside the allocation count below.
/// </summary>
[Collection(MeasurementCollection.Name)]
public class HudTests
{
    private static StagesBar Bar(Scene scene) =>
        GameFixture.Build(scene, "Marks", o => o.AddComponent<StagesBar>().stageMark = Template(scene, "Prefabs/UI/StageMark")).GetComponent<StagesBar>()!;

    /// <summary>
    /// The result follows the order of stageImages, so an array index here is the stage index that
    /// CompletedStage takes.
    /// </summary>
    private static bool[] Green(StagesBar bar) => bar.stageImages.Select(m => m.greenMark!.ActiveSelf).ToArray();

    [Fact]
    public void Stage_marks_are_made_in_order_unlit_and_a_cleared_stage_lights_its_own()
    {
        var scene = SceneWithContent();
        var bar = Bar(scene);

        bar.SetStagesMarks(3);

        Assert.Equal(new[] { "StageMark_1", "StageMark_2", "StageMark_3" }, bar.stageImages.Select(m => m.Name));
        Assert.All(bar.stageImages, m => Assert.Same(bar.Transform, m.Transform.Parent));
        Assert.Equal(new[] { false, false, false }, Green(bar));

        // Stage indexes start at 0 while the names count from 1, so stage 0 lights StageMark_1.
        bar.CompletedStage(0);
        Assert.Equal(new[] { true, false, false }, Green(bar));
        // With three marks the valid indexes are 0 to 2; one past the end and one before the start
        // must both change nothing and throw nothing.
        bar.CompletedStage(3);
        bar.CompletedStage(-1);
        Assert.Equal(new[] { true, false, false }, Green(bar));

        // the marks split the bar into equal cells, left to right
        var ui = new UiSystem(scene, new ScriptedPointer());
        // The panel gives the bar a size for the layout to divide among the marks; in the
        // resulting Rect, X is the left edge and Z the width.
        bar.SceneObject.AddComponent<Panel>().size = new Vector2(600f, 60f);
        ui.Layout();
        var rects = bar.stageImages.Select(m => m.GetComponent<Widget>()!.Rect).ToArray();
        Assert.True(rects[0].X < rects[1].X && rects[1].X < rects[2].X);
        Assert.All(rects, r => Assert.Equal(rects[0].Z, r.Z, 3));
    }

    [Fact]
    public void A_new_level_replaces_every_old_mark()
    {
        var scene = SceneWithContent();
        var bar = Bar(scene);
        bar.SetStagesMarks(4);
        bar.CompletedStage(1);
        // Copied to an array so that the old marks can still be inspected after the next call has
        // replaced the bar's own collection.
        var old = bar.stageImages.ToArray();

        bar.SetStagesMarks(2);
        // The checks wait for one frame, so the old marks need not be gone at the moment
        // SetStagesMarks returns.
        scene.Step(1f / 60f);

        Assert.All(old, m => Assert.True(m.SceneObject.IsDestroyed));
        Assert.Equal(new[] { "StageMark_1", "StageMark_2" }, bar.stageImages.Select(m => m.Name));
        Assert.Equal(new[] { false, false }, Green(bar));
        Assert.Equal(2, bar.Transform.ChildCount);

        bar.SetStagesMarks(0);
        scene.Step(1f / 60f);
        Assert.Empty(bar.stageImages);
        Assert.Equal(0, bar.Transform.ChildCount);
    }

    /// <summary>
    /// Holds a slider bar and a world bar bound to the same Health, so one SetValue drives both and
    /// their results can be compared directly.
    /// </summary>
    private sealed class Bars
    {
        public readonly Scene Scene = SceneWithContent();
        public readonly FloatVariable Health = new();
        public readonly HealthBar Hud;
        public readonly Slider Slider;
        public readonly HealthBarAttached World;

        public Bars()
        {
            Slider = null!;
            var hud = GameFixture.Build(Scene, "HudBar", o =>
            {
                // None of the expected fractions is 0.3, so a slider that was never redrawn can't
                // pass by chance.
                o.AddComponent<Slider>().value = 0.3f;
                o.AddComponent<HealthBar>().floatVariable = Health;
            });
            Hud = hud.GetComponent<HealthBar>()!;
            Slider = hud.GetComponent<Slider>()!;
            var world = GameFixture.Build(Scene, "WorldBar", o =>
            {
                o.AddComponent<HealthBarVisual>();
                var bar = o.AddComponent<HealthBarAttached>();
                bar.holder = Scene.CreateObject("Fill", o);
                bar.floatVariable = Health;
            });
            World = world.GetComponent<HealthBarAttached>()!;
        }

        public float WorldFill => World.holder!.Transform.LocalScale.X;
    }

    /// <summary>
    /// Rows are value, max and shown fraction. -10 of 100 is held at 0 and 150 of 100 at 1, 30 of
    /// 40 gives 0.75 and so proves the division by max, and 0 of 0 must show empty instead of NaN.
    /// </summary>
    public static TheoryData<float, float, float> Fractions => new()
    {
        { 50f, 100f, 0.5f },
        { 100f, 100f, 1f },
        { 0f, 100f, 0f },
        { -10f, 100f, 0f },
        { 150f, 100f, 1f },
        { 30f, 40f, 0.75f },
        { 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fractions))]
    public void Both_bars_show_health_over_max_within_empty_and_full(float value, float max, float shown)
    {
        var bars = new Bars();
        // Max goes first because SetValue draws at once with the max it finds.
        bars.Health.Max = max;

        bars.Health.SetValue(value);

        Assert.Equal(shown, bars.Slider.value, 5);
        Assert.Equal(new Vector3(shown, 1f, 1f), bars.World.holder!.Transform.LocalScale);
        Assert.Equal(shown, bars.World.GetComponent<HealthBarVisual>()!.fill, 5);
    }

    [Fact]
    public void A_new_characters_first_redraw_divides_by_the_max_left_from_before()
    {
        var bars = new Bars();
        Assert.Equal(Vector3.One, bars.World.holder!.Transform.LocalScale);

        // a character of 40 health starts: the value is set (and drawn) before the max is
        bars.Health.SetValue(40f);
        // Changing Max draws nothing: both bars still show 40 / 100 = 0.4, though 40 / 40 would be
        // full.
        bars.Health.Max = 40f;
        Assert.Equal((0.4f, 0.4f), (bars.Slider.value, bars.WorldFill));

        // The next value is divided by the new max, 20 / 40 = 0.5.
        bars.Health.SetValue(20f);
        Assert.Equal((0.5f, 0.5f), (bars.Slider.value, bars.WorldFill));
    }

    [Fact]
    public void A_hidden_bar_keeps_what_it_showed_and_follows_again_once_shown()
    {
        var bars = new Bars();
        bars.Health.SetValue(80f);
        bars.Hud.SceneObject.SetActive(false);
        bars.World.SceneObject.SetActive(false);

        // This would show as 0.1 if the hidden bars still followed; they must stay at 80 / 100.
        bars.Health.SetValue(10f);
        Assert.Equal((0.8f, 0.8f), (bars.Slider.value, bars.WorldFill));

        bars.Hud.SceneObject.SetActive(true);
        bars.World.SceneObject.SetActive(true);
        // a world bar comes back full; neither redraws until the next change
        Assert.Equal((0.8f, 1f), (bars.Slider.value, bars.WorldFill));
        bars.Health.SetValue(60f);
        Assert.Equal((0.6f, 0.6f), (bars.Slider.value, bars.WorldFill));

        // Both bars go from 0.6 to full here without a new value being set on Health.
        bars.Hud.ResetValue();
        bars.World.ResetValue();
        Assert.Equal((1f, 1f), (bars.Slider.value, bars.WorldFill));
    }

    [Fact]
    public void A_world_bar_turns_with_the_main_camera_whatever_its_character_does()
    {
        var bars = new Bars();
        var rig = GameFixture.Build(bars.Scene, "Rig", o =>
        {
            var eye = bars.Scene.CreateObject("Main Camera", o);
            eye.AddComponent<Engine.Camera>();
            eye.AddComponent<GameCamera>();
            // The tilt sits on the camera and the turn on its parent rig, so the bar matches only
            // if it takes the camera's combined world rotation.
            eye.Transform.LocalRotation = MathUtil.FromEuler(63f, 0f, 0f);
        });
        rig.Transform.Rotation = MathUtil.FromEuler(0f, 30f, 0f);
        var character = GameFixture.Build(bars.Scene, "Enemy", _ => { });
        character.Transform.Rotation = MathUtil.FromEuler(0f, 140f, 10f);
        // As a child of the character, the bar would take over its 140 degree turn and 10 degree
        // roll unless it sets its own rotation in the step below.
        bars.World.Transform.SetParent(character.Transform, false);

        bars.Scene.Step(1f / 60f);

        var camera = GameCamera.Instance!.mainCamera!.Transform.Rotation;
        Assert.True(MathUtil.Angle(camera, bars.World.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Bars_following_health_frame_after_frame_allocate_nothing()
    {
        var bars = new Bars();
        GameFixture.Build(bars.Scene, "Main Camera", o => { o.AddComponent<Engine.Camera>(); o.AddComponent<GameCamera>(); });
        void Frame(int i)
        {
            // The value runs from 100 down to 1 and starts over every 100 frames, so it differs
            // from one frame to the next and the bars have something new to draw.
            bars.Health.SetValue(100 - i % 100);
            bars.Scene.Step(1f / 60f);
        }
        // Warm-up frames take the allocations that happen only on first use, which would otherwise
        // count against the measured frames.
        for (int i = 0; i < 30; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame(i);

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last frame has i = 119, so health is 100 - 19 = 81; this proves the bars did follow
        // during the measurement.
        Assert.Equal(0.81f, bars.Slider.value, 5);
    }
}
