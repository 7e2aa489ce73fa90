using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Lays out the scene's widgets, finds what the pointer presses and routes it: a press that starts on an
/// interactive widget belongs to that widget until release and is hidden from the game's pointer
/// (<see cref="Platform.Pointer"/> becomes the filtered <see cref="UiPointer"/>).
/// <para>
/// The 1080 × 1920 reference frame is scaled uniformly to fit the display and then widened (or heightened)
/// to fill it, so anchors reach the real screen edges and nothing laid out inside the reference frame is
/// ever cut off, whatever the aspect ratio.
/// </para>
/// The host calls <see cref="Update"/> once per frame after the device pointer has taken the frame's input
/// and before the scene's frame runs; renderers call <see cref="Layout"/> before drawing.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    private readonly List<Widget> _drawOrder = new(128);
    private readonly List<Widget> _focusable = new(16);
    private int _modalStart = -1, _modalEnd = -1;

    public UiSystem(Scene scene, IPointerInput source)
    {
        _scene = scene;
        Source = source;
        Pointer = new UiPointer(this);
        scene.SetService(this);
        scene.Platform.Pointer = Pointer;
    }

    /// <summary>The device (or scripted) pointer the interface reads.</summary>
    public IPointerInput Source { get; }

    /// <summary>What the game reads.</summary>
    public UiPointer Pointer { get; }

    /// <summary>The widget holding the current press, if a widget took it.</summary>
    public Widget? Captured { get; private set; }

    /// <summary>The current press went to the interface; its release will too.</summary>
    internal bool OwnsPress { get; private set; }
    internal bool ConsumedDown { get; private set; }
    internal bool ConsumedUp { get; private set; }

    /// <summary>Display pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The laid-out frame in reference units: at least 1080 × 1920, matching the display's shape.</summary>
    public Vector2 CanvasSize { get; private set; } = new(Widget.ReferenceWidth, Widget.ReferenceHeight);

    /// <summary>Enabled widgets on active objects, back to front, as of the last layout.</summary>
    public int WidgetCount => _drawOrder.Count;
    public Widget GetWidget(int index) => _drawOrder[index];

    /// <summary>The widget that Enter, Space or a gamepad's A presses; kept while it stays focusable.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>Keys or a gamepad moved the focus lately: the renderer marks the focused widget.</summary>
    public bool ShowFocus { get; set; }

    /// <summary>Something on screen can take the focus: keys and a gamepad work the menu instead of the game.</summary>
    public bool HasFocusable => _focusable.Count > 0;

    /// <summary>Moves the focus to the next (+1) or previous (−1) widget, top to bottom, wrapping.</summary>
    public void MoveFocus(int step)
    {
        if (_focusable.Count == 0) return;
        int i = Focused == null ? -1 : _focusable.IndexOf(Focused);
        if (i < 0) { Focused = _focusable[0]; return; }
        int n = _focusable.Count;
        Focused = _focusable[((i + Math.Sign(step)) % n + n) % n];
    }

    /// <summary>Presses the focused widget as a click on its centre would.</summary>
    public void PressFocused()
    {
        var w = Focused;
        if (w == null || !IsLive(w) || w is Slider) return;
        var r = w.Rect;
        w.Click(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f));
    }

    public void NudgeFocused(int direction)
    {
        if (Focused != null && IsLive(Focused)) Focused.Nudge(direction);
    }

    public static UiSystem? Of(Scene scene) => scene.TryGetService<UiSystem>();

    public Vector2 ScreenToReference(Vector2 pixel) => pixel / Scale;
    public Vector2 ReferenceToScreen(Vector2 reference) => reference * Scale;

    /// <summary>The centre of a widget in display pixels, where a scripted player presses it.</summary>
    public Vector2 ScreenCenterOf(Widget w)
    {
        var r = w.Rect;
        return ReferenceToScreen(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f));
    }

    public void Update()
    {
        Layout();
        ConsumedDown = ConsumedUp = false;
        var at = ScreenToReference(Source.Position);

        if (Source.WentDown)
        {
            // a release missed earlier (focus lost) must not leave a widget stuck pressed
            Release();
            OwnsPress = false;
            var hit = HitTest(at);
            if (hit != null)
            {
                Captured = hit;
                OwnsPress = true;
                ConsumedDown = true;
                if (hit is Button b) b.Pressed = true;
                if (hit is Slider) hit.Drag(at);
            }
        }

        if (Captured != null && Source.IsDown && !Source.WentUp)
        {
            if (!IsLive(Captured)) Release();
            else if (Captured is Slider) Captured.Drag(at);
        }

        if (Source.WentUp)
        {
            ConsumedUp = OwnsPress;
            OwnsPress = false;
            var w = Captured;
            Release();
            if (w != null && IsLive(w) && Contains(w.Rect, at)) w.Click(at);
        }
    }

    private void Release()
    {
        if (Captured is Button b) b.Pressed = false;
        Captured = null;
    }

    private static bool IsLive(Widget w) => !w.IsDestroyed && w.IsActiveAndEnabled;

    /// <summary>The front-most interactive widget under a point in reference units, or null.</summary>
    public Widget? HitTest(Vector2 reference)
    {
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var w = _drawOrder[i];
            if (w.Interactive && Contains(w.Rect, reference)) return w;
        }
        return null;
    }

    private static bool Contains(Vector4 r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;

    /// <summary>Computes every visible widget's rectangle and the back-to-front order.</summary>
    public void Layout()
    {
        var d = _scene.Platform.Display;
        float w = MathF.Max(1, d.Width), h = MathF.Max(1, d.Height);
        Scale = MathF.Min(w / Widget.ReferenceWidth, h / Widget.ReferenceHeight);
        CanvasSize = new Vector2(w / Scale, h / Scale);
        _drawOrder.Clear();
        _modalStart = _modalEnd = -1;
        var canvas = new Vector4(0, 0, CanvasSize.X, CanvasSize.Y);
        for (int i = 0; i < _scene.RootCount; i++)
        {
            var root = _scene.GetRoot(i);
            if (root.Transform.WidgetsBelow > 0 && root.ActiveInHierarchy && !root.IsDestroyed) Visit(root, canvas);
        }
        CollectFocusable();
    }

    private void Visit(SceneObject obj, Vector4 parentRect)
    {
        Vector4 childRect = parentRect;
        bool first = true;
        int start = _drawOrder.Count;
        bool modal = false;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is not Widget widget || widget.IsDestroyed || !widget.Enabled) continue;
            widget.Rect = Place(widget, parentRect);
            _drawOrder.Add(widget);
            modal |= widget.modal;
            if (first) { childRect = widget.Rect; first = false; }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            // a branch without widgets adds nothing (a crowd of enemies, their weapons)
            var ct = t.GetChild(i);
            if (ct.WidgetsBelow == 0) continue;
            var child = ct.SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, childRect);
        }
        // the front-most menu wins; its widgets are the ones drawn from here to the end of its subtree
        if (modal) { _modalStart = start; _modalEnd = _drawOrder.Count; }
    }

    private void CollectFocusable()
    {
        _focusable.Clear();
        int from = _modalStart >= 0 ? _modalStart : 0, to = _modalStart >= 0 ? _modalEnd : _drawOrder.Count;
        for (int i = from; i < to; i++)
        {
            var w = _drawOrder[i];
            if (!w.Focusable) continue;
            // reading order: top to bottom, then left to right (an insertion keeps it allocation-free)
            int at = _focusable.Count;
            while (at > 0 && Before(w.Rect, _focusable[at - 1].Rect)) at--;
            _focusable.Insert(at, w);
        }
        if (Focused != null && _focusable.Contains(Focused)) return;
        Focused = null;
        // a screen opens on its main button (PLAY, NEXT, RESUME) rather than on a switch
        for (int i = 0; i < _focusable.Count && Focused == null; i++) if (_focusable[i] is Button) Focused = _focusable[i];
        if (Focused == null && _focusable.Count > 0) Focused = _focusable[0];
    }

    private static bool Before(Vector4 a, Vector4 b) => a.Y + a.W * 0.5f < b.Y || (a.Y < b.Y + b.W * 0.5f && a.X < b.X);

    /// <summary>A widget's rectangle inside its parent's, from its anchors, pivot, position and size.</summary>
    public static Vector4 Place(Widget w, Vector4 parent)
    {
        float minX = parent.X + parent.Z * w.anchorMin.X, maxX = parent.X + parent.Z * w.anchorMax.X;
        float minY = parent.Y + parent.W * w.anchorMin.Y, maxY = parent.Y + parent.W * w.anchorMax.Y;
        float width = maxX - minX + w.size.X, height = maxY - minY + w.size.Y;
        // the pivot sits at the anchor box's pivot point, moved by position
        float px = minX + (maxX - minX) * w.pivot.X + w.position.X;
        float py = minY + (maxY - minY) * w.pivot.Y + w.position.Y;
        return new Vector4(px - width * w.pivot.X, py - height * w.pivot.Y, width, height);
    }
}
