using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Input;

/// <summary>
/// The primary pointer on the desktop: the left mouse button, the first touch, Space (during play), or a
/// gamepad's face button or trigger. Mouse clicks are read from the server's own event stream where there
/// is one (<see cref="X11ButtonEvents"/>), so a click shorter than a frame is never lost.
/// </summary>
public sealed class RaylibPointer : IPointerInput, IDisposable
{
    private readonly PointerTracker _tracker = new();
    private readonly X11ButtonEvents? _events = X11ButtonEvents.TryOpen();
    private bool _mouseHeld;

    public bool WentDown => _tracker.WentDown;
    public bool WentUp => _tracker.WentUp;
    public bool IsDown => _tracker.IsDown;
    public Vector2 Position { get; private set; }

    /// <summary>Whether clicks come from the event stream (true) or from the state at each poll.</summary>
    public bool ReadsEvents => _events != null;

    /// <summary>Reads the devices; call once per frame after Raylib polled its events.</summary>
    /// <param name="keyHeld">A key or pad button acting as the finger is held now.</param>
    /// <param name="keyTapped">Such a key was pressed since the last frame (from the key queue, which keeps a
    /// tap that was let go before this frame looked).</param>
    public void Poll(bool keyHeld, bool keyTapped)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool mousePressed;
        if (_events != null)
        {
            _events.Drain(out bool pressed, out _);
            // the stream carries clicks anywhere on the screen; a press counts only over this window
            if (pressed && !_mouseHeld && Raylib.IsCursorOnScreen()) _mouseHeld = true;
            else if (pressed && !_mouseHeld) pressed = false;
            if (!_events.Held) _mouseHeld = false;
            mousePressed = pressed;
        }
        else
        {
            _mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        }
        bool held = _mouseHeld || touching || keyHeld;
        Position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _tracker.Next(held, mousePressed || keyTapped);
    }

    public void Suppress() => _tracker.Suppress();

    public void Dispose() => _events?.Dispose();
}
