/*
 * Checks the interface system from layout to input: placing widgets, scaling the canvas to the
 * display, draw order, pointer capture and key focus. Rig joins a scene, a scripted pointer and a
 * UiSystem, and its Frame runs them in the order a host does. Input tests lay out first, because
 * the screen points they press come from the widgets' rectangles. They then compare what a widget
 * received with what the scene's own pointer shows, since a press taken by the interface must stay
 * hidden from the game.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.UI;

public class UiSystemTests
{
    private sealed class Rig
    {
        public readonly Scene Scene;
        /// <summary>
        /// The raw device that the tests script. The game's view is Scene.Platform.Pointer, which
        /// shows what the interface lets through.
        /// </summary>
        public readonly ScriptedPointer Device = new();
        public readonly UiSystem Ui;
        public Rig(int w = 1080, int h = 1920)
        {
            Scene = new Scene(new SceneOptions { Platform = new Platform { Display = new FixedDisplay(w, h) } });
            Ui = new UiSystem(Scene, Device);
        }

        /// <summary>
        /// Anchors and pivot keep their defaults, so a test that depends on others sets them on the
        /// returned widget. Without a parent the widget's object becomes a root of the scene.
        /// </summary>
        public T Add<T>(string name, Vector2 pos, Vector2 size, SceneObject? parent = null) where T : Widget, new()
        {
            var w = Scene.CreateObject(name, parent).AddComponent<T>();
            w.position = pos; w.size = size;
            return w;
        }

        /// <summary>One frame as a host runs it: device input, interface, then the game's frame.</summary>
        public void Frame(Action? input = null)
        {
            input?.Invoke();
            // The order matters: presses are scripted before NextFrame turns them into this
            // frame's input, and the interface runs before the scene so that it can hide them from
            // game code in the same frame.
            Device.NextFrame();
            Ui.Update();
            Scene.Step(1f / 60f);
        }

        /// <summary>
        /// Press and release each take a whole frame, so a pair of these calls is a press held
        /// across two frames.
        /// </summary>
        public void PressAt(Vector2 px) => Frame(() => { Device.Position = px; Device.Press(); });
        public void ReleaseAt(Vector2 px) => Frame(() => { Device.Position = px; Device.Release(); });
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Width is the anchor span times the parent's width plus size.x, and the pivot point sits at
    /// the matching point of the span plus the position; height works alike. In the bottom-edge row
    /// that gives 1000 − 40 = 960 wide, and x = 500 − 0.5 · 960 = 20. In the third row x = 1000 −
    /// 10 − 200 = 790. Y grows downward, so anchor y = 1 is the bottom.
    /// </summary>
    public static IEnumerable<object[]> PlaceCases => new[]
    {
        // anchorMin, anchorMax, pivot, position, size → rectangle (x, y, w, h) inside a 1000 × 2000 parent
        new object[] { V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(200, 100), new Vector4(400, 950, 200, 100) },
        new object[] { V(0, 0), V(0, 0), V(0, 0), V(20, 30), V(200, 100), new Vector4(20, 30, 200, 100) },
        new object[] { V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(200, 100), new Vector4(790, 1890, 200, 100) },
        // stretched along the bottom edge, inset 20 each side, hanging up from it
        new object[] { V(0, 1), V(1, 1), V(.5f, 1), V(0, 0), V(-40, 100), new Vector4(20, 1900, 960, 100) },
        // stretched over the whole parent, then grown by 10 all round
        new object[] { V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(20, 20), new Vector4(-10, -10, 1020, 2020) },
    };

    [Theory]
    [MemberData(nameof(PlaceCases))]
    public void Anchors_pivot_position_and_size_place_a_widget(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector4 expected)
    {
        var rig = new Rig();
        var p = rig.Add<Panel>("p", position, size);
        p.anchorMin = anchorMin; p.anchorMax = anchorMax; p.pivot = pivot;
        Assert.Equal(expected, UiSystem.Place(p, new Vector4(0, 0, 1000, 2000)));
        // a parent elsewhere moves the child with it
        var moved = UiSystem.Place(p, new Vector4(100, 50, 1000, 2000));
        // The parent's offset is added to x and y, while the size stays as it was.
        Assert.Equal(expected + new Vector4(100, 50, 0, 0), moved);
    }

    /// <summary>
    /// The smaller of width / 1080 and height / 1920 becomes the scale, and the canvas is the
    /// display divided by it. For 1536 × 2048 these are 1.42 and 1.07; taking the second gives 1440
    /// × 1920. For 1080 × 2400 the scale is 1, and the extra height goes to the canvas.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]   // 9:16: the reference frame itself
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1536, 2048, 1440, 1920)]   // 3:4: wider, full height kept
    [InlineData(1080, 2400, 1080, 2400)]   // taller phones: full width kept
    public void The_canvas_keeps_the_whole_reference_frame_visible(int w, int h, float cw, float ch)
    {
        var rig = new Rig(w, h);
        var corner = rig.Add<Panel>("corner", Vector2.Zero, new Vector2(100, 100));
        // With anchors and pivot at one, the panel's far corner coincides with that of the canvas.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        rig.Ui.Layout();
        Assert.Equal(cw, rig.Ui.CanvasSize.X, 2f);
        Assert.Equal(ch, rig.Ui.CanvasSize.Y, 2f);
        // anchored to the real corner, and on screen
        var farCorner = rig.Ui.ReferenceToScreen(new Vector2(corner.Rect.X + corner.Rect.Z, corner.Rect.Y + corner.Rect.W));
        Assert.Equal(w, farCorner.X, 1f);
        Assert.Equal(h, farCorner.Y, 1f);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_draw_over_it_in_child_order()
    {
        var rig = new Rig();
        var screen = rig.Add<Panel>("screen", Vector2.Zero, Vector2.Zero);
        screen.anchorMin = Vector2.Zero; screen.anchorMax = Vector2.One;
        var holder = rig.Scene.CreateObject("holder", screen.SceneObject);   // a plain object between widgets
        var a = rig.Add<Label>("a", new Vector2(0, 0), new Vector2(100, 50), holder);
        a.anchorMin = a.anchorMax = a.pivot = Vector2.Zero;
        var b = rig.Add<Button>("b", new Vector2(10, 10), new Vector2(100, 50), screen.SceneObject);
        b.anchorMin = b.anchorMax = b.pivot = Vector2.Zero;
        screen.position = new Vector2(0, 0);
        // An inactive widget takes no part in the layout, so the count below stays at 3.
        rig.Scene.CreateObject("hidden", screen.SceneObject).AddComponent<Panel>().SceneObject.SetActive(false);

        rig.Ui.Layout();
        Assert.Equal(3, rig.Ui.WidgetCount);
        Assert.Same(screen, rig.Ui.GetWidget(0));
        // The walk goes depth first: a, inside the plain holder, comes before b because the holder
        // is the earlier child. A later index is drawn over an earlier one.
        Assert.Same(a, rig.Ui.GetWidget(1));
        Assert.Same(b, rig.Ui.GetWidget(2));
        Assert.Equal(new Vector4(10, 10, 100, 50), b.Rect);
    }

    [Fact]
    public void Widgets_are_laid_out_wherever_their_branch_is_moved_added_or_taken_away()
    {
        var rig = new Rig();
        var screen = rig.Add<Panel>("screen", Vector2.Zero, Vector2.Zero);
        // a plain branch with a widget deep inside, and a plain one without any
        var crowd = rig.Scene.CreateObject("crowd");
        var figure = rig.Scene.CreateObject("figure", crowd);
        var badge = rig.Add<Label>("badge", Vector2.Zero, Vector2.One, figure);
        var bare = rig.Scene.CreateObject("bare");
        // A lazy iterator: Layout runs anew each time the result is enumerated, so every ToArray
        // below sees the tree as it is at that moment.
        IEnumerable<Widget> Laid()
        {
            rig.Ui.Layout();
            for (int i = 0; i < rig.Ui.WidgetCount; i++) yield return rig.Ui.GetWidget(i);
        }
        Assert.Equal(new Widget[] { screen, badge }, Laid().ToArray());

        figure.Transform.SetParent(bare.Transform);
        var late = bare.AddComponent<Label>();   // a widget added to a branch that had one only below
        // A parent comes before what is below it, so the label on bare itself precedes the badge,
        // though it was added later.
        Assert.Equal(new Widget[] { screen, late, badge }, Laid().ToArray());

        figure.Transform.SetParent(screen.Transform);
        // The moved branch now belongs to the first root, which puts the badge ahead of the label
        // on bare.
        Assert.Equal(new Widget[] { screen, badge, late }, Laid().ToArray());

        // One destroy takes a single component and the other a whole object with the badge in it.
        // The frame that follows lets both go through before the next layout.
        rig.Scene.Destroy(late);
        rig.Scene.Destroy(figure);
        rig.Frame();
        Assert.Equal(new Widget[] { screen }, Laid().ToArray());
        // what was taken away no longer counts: a new widget in the emptied branch is found again
        var again = rig.Add<Label>("again", Vector2.Zero, Vector2.One, bare);
        Assert.Equal(new Widget[] { screen, again }, Laid().ToArray());
    }

    [Fact]
    public void A_button_press_is_taken_by_the_button_and_hidden_from_the_game()
    {
        var rig = new Rig();
        int clicks = 0;
        var b = rig.Add<Button>("start", new Vector2(0, 400), new Vector2(400, 160));
        b.onClick.AddListener(() => clicks++);
        rig.Ui.Layout();
        // The centre in display pixels, the unit the device works in, and valid once Layout has
        // run.
        var center = rig.Ui.ScreenCenterOf(b);
        var game = rig.Scene.Platform.Pointer;

        rig.PressAt(center);
        Assert.True(b.Pressed);
        Assert.False(game.WentDown);
        Assert.False(game.IsDown);
        Assert.Equal(0, clicks);           // a click is a release on the button

        rig.ReleaseAt(center);
        Assert.False(b.Pressed);
        Assert.False(game.WentUp);
        Assert.Equal(1, clicks);

        // down and up in one frame is a tap
        rig.Frame(() => { rig.Device.Position = center; rig.Device.Press(); rig.Device.Release(); });
        Assert.Equal(2, clicks);
        Assert.False(game.WentDown || game.WentUp);

        // sliding off before release cancels the click but still hides the release
        rig.PressAt(center);
        // The button captured the press, so the release belongs to it wherever it happens: no
        // click, and nothing for the game.
        rig.ReleaseAt(new Vector2(5, 5));
        Assert.Equal(2, clicks);
        Assert.False(game.WentUp);

        // elsewhere the game gets the pointer, even when released over the button
        rig.PressAt(new Vector2(5, 5));
        Assert.True(game.WentDown && game.IsDown);
        rig.ReleaseAt(center);
        Assert.True(game.WentUp);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_front_most_interactive_widget_wins_and_hidden_or_disabled_ones_take_nothing()
    {
        var rig = new Rig();
        int back = 0, front = 0;
        var under = rig.Add<Button>("under", Vector2.Zero, new Vector2(400, 400));
        under.onClick.AddListener(() => back++);
        var over = rig.Add<Button>("over", Vector2.Zero, new Vector2(200, 200));
        over.onClick.AddListener(() => front++);
        // Last in order and so in front of both buttons, but a label lets the pointer through
        // unless blocksPointer is set.
        var caption = rig.Add<Label>("caption", Vector2.Zero, new Vector2(400, 400));   // text over both
        rig.Ui.Layout();
        var center = rig.Ui.ScreenCenterOf(under);

        rig.PressAt(center); rig.ReleaseAt(center);
        // The two buttons share a centre, and the later sibling is in front, so it alone gets the
        // click.
        Assert.Equal((0, 1), (back, front));

        over.SceneObject.SetActive(false);
        rig.PressAt(center); rig.ReleaseAt(center);
        // With the front button inactive, the same point reaches the one behind it.
        Assert.Equal((1, 1), (back, front));

        under.Enabled = false;
        caption.blocksPointer = true;        // a blocking backdrop eats presses without acting
        rig.PressAt(center);
        Assert.False(rig.Scene.Platform.Pointer.WentDown);
        rig.ReleaseAt(center);
        caption.blocksPointer = false;
        rig.PressAt(center);
        // With the button disabled and the label no longer blocking, nothing takes the press and
        // the game sees it.
        Assert.True(rig.Scene.Platform.Pointer.WentDown);
        Assert.Equal((1, 1), (back, front));
    }

    [Fact]
    public void A_widget_that_goes_away_mid_press_lets_go_and_its_release_stays_hidden()
    {
        var rig = new Rig();
        int clicks = 0;
        var b = rig.Add<Button>("b", Vector2.Zero, new Vector2(300, 300));
        b.onClick.AddListener(() => clicks++);
        rig.Ui.Layout();
        var center = rig.Ui.ScreenCenterOf(b);
        rig.PressAt(center);
        b.SceneObject.SetActive(false);
        // A frame without new input while the pointer is still held: the update must notice that
        // the captured widget is gone and let go of it.
        rig.Frame();
        Assert.Null(rig.Ui.Captured);
        Assert.False(b.Pressed);
        rig.ReleaseAt(center);
        // The game was not shown the press, so a release seen alone would be an end without a
        // beginning.
        Assert.False(rig.Scene.Platform.Pointer.WentUp);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Sliders_follow_the_drag_and_toggles_flip_on_click()
    {
        var rig = new Rig();
        var s = rig.Add<Slider>("volume", Vector2.Zero, new Vector2(800, 80));
        s.minValue = 0; s.maxValue = 10;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        var t = rig.Add<Toggle>("sound", new Vector2(0, 300), new Vector2(300, 100));
        rig.Ui.Layout();
        // Half the slider's height of 80 is added to its top, so the drag runs along its middle.
        float left = s.Rect.X, y = s.Rect.Y + 40;

        rig.PressAt(rig.Ui.ReferenceToScreen(new Vector2(left + 200, y)));
        // 200 of 800 units is a quarter of the range 0 to 10, so the value is 2.5 on the press
        // itself, before any drag.
        Assert.Equal(2.5f, s.value, 3);
        rig.Frame(() => rig.Device.Position = rig.Ui.ReferenceToScreen(new Vector2(left + 2000, y)));  // past the end
        Assert.Equal(10f, s.value);
        rig.ReleaseAt(rig.Ui.ReferenceToScreen(new Vector2(left + 2000, y)));
        // Releasing at the same place changes nothing, so the listener hears two values and not a
        // third.
        Assert.Equal(new[] { 2.5f, 10f }, values.ToArray());

        var tc = rig.Ui.ScreenCenterOf(t);
        rig.PressAt(tc); rig.ReleaseAt(tc);
        Assert.True(t.isOn);
        rig.PressAt(tc); rig.ReleaseAt(tc);
        Assert.False(t.isOn);
    }

    [Fact]
    public void The_headless_host_routes_scripted_presses_through_the_interface()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { IsolatedContent = true });
        int clicks = 0;
        var b = host.Scene.CreateObject("next").AddComponent<Button>();
        b.size = new Vector2(400, 200);
        b.onClick.AddListener(() => clicks++);
        host.Ui.Layout();

        host.Pointer.Position = host.Ui.ScreenCenterOf(b);
        host.Pointer.Press();
        // The host's own step takes in the scripted press and runs the interface before the game
        // can see it, as Rig.Frame does by hand.
        host.Step();
        Assert.False(host.Scene.Platform.Pointer.WentDown);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(1, clicks);

        // The corner lies outside the button, which shows that the host passes on presses the
        // interface does not want.
        host.Pointer.Position = Vector2.Zero;
        host.Pointer.Press();
        host.Step();
        Assert.True(host.Scene.Platform.Pointer.WentDown);
    }

    [Fact]
    public void Keys_focus_the_screens_main_button_first_walk_top_to_bottom_and_press_it()
    {
        var rig = new Rig();
        var sound = rig.Add<Toggle>("sound", V(0, 400), V(400, 100));
        var play = rig.Add<Button>("play", V(0, 200), V(400, 100));
        int plays = 0;
        play.onClick.AddListener(() => plays++);
        var off = rig.Add<Button>("off", V(0, 0), V(400, 100));
        // The highest of the four by position, so it would come first in the walk if it were not
        // skipped.
        off.interactable = false;
        var slider = rig.Add<Slider>("volume", V(0, 600), V(400, 100));
        slider.value = 0.5f;
        rig.Ui.Layout();

        // Layout alone sets the first focus; no key has been pressed yet.
        Assert.Same(play, rig.Ui.Focused);   // a button before a switch, though the switch came first
        rig.Ui.PressFocused();
        Assert.Equal(1, plays);
        rig.Ui.MoveFocus(+1);
        // From y = 200 the walk goes to 400 and then to the slider at 600, by place on the screen
        // and not by the order of creation.
        Assert.Same(sound, rig.Ui.Focused);
        rig.Ui.PressFocused();
        Assert.True(sound.isOn);
        rig.Ui.MoveFocus(+1);
        rig.Ui.NudgeFocused(-1);
        // One nudge to the left takes 0.1 off the starting value of 0.5.
        Assert.Equal(0.4f, slider.value, 4);
        rig.Ui.MoveFocus(+1);
        Assert.Same(play, rig.Ui.Focused);   // wraps, skipping the button that cannot be pressed
    }

    [Fact]
    public void A_menu_over_the_game_keeps_the_focus_inside_it_until_it_closes()
    {
        var rig = new Rig();
        // Created first and lying outside the menu's branch, so it would be a candidate for the
        // focus if the menu were not modal.
        var behind = rig.Add<Button>("behind", V(0, -300), V(400, 100));
        var menu = rig.Add<Panel>("menu", V(0, 0), V(800, 800));
        menu.modal = true;
        var resume = rig.Add<Button>("resume", V(0, 0), V(400, 100), menu.SceneObject);
        rig.Add<Button>("quit", V(0, 200), V(400, 100), menu.SceneObject);
        rig.Ui.Layout();
        Assert.Same(resume, rig.Ui.Focused);
        // Two moves go from resume to quit and back round to resume.
        rig.Ui.MoveFocus(+1);
        rig.Ui.MoveFocus(+1);
        Assert.Same(resume, rig.Ui.Focused);   // round the menu's two, never the button behind

        menu.SceneObject.SetActive(false);
        // The focus is chosen again during layout, so this call is needed before the button behind
        // can be seen to have it.
        rig.Ui.Layout();
        Assert.Same(behind, rig.Ui.Focused);
    }
}
