namespace Tetherblade.Desktop.Input;

/// <summary>
/// Turns what the devices report each frame into the primary pointer's edges. A press and release that
/// both fall inside one frame (a quick tap on a slow frame) give both edges in that frame.
/// </summary>
public sealed class PointerTracker
{
    private bool _down;
    private bool _suppressed;

    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public bool IsDown { get; private set; }

    /// <param name="held">Any source is held now (mouse button, a touch, Space).</param>
    /// <param name="pressed">A press event arrived since the last frame, even if already let go.</param>
    public void Next(bool held, bool pressed)
    {
        bool down = !_down && (held || pressed);
        bool up = !held && (_down || pressed);
        _down = held;
        if (_suppressed)
        {
            // a press the window used for itself (resuming from pause) stays hidden until let go
            WentDown = WentUp = IsDown = false;
            if (!held) _suppressed = false;
            return;
        }
        WentDown = down;
        WentUp = up;
        IsDown = held;
    }

    /// <summary>Hides the current press, from this frame until its release.</summary>
    public void Suppress()
    {
        WentDown = WentUp = IsDown = false;
        _suppressed = _down;
    }
}
