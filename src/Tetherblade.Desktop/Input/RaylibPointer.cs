using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Input;

/// <summary>The primary pointer on the desktop: left mouse button, the first touch, or Space.</summary>
public sealed class RaylibPointer : IPointerInput
{
    private readonly PointerTracker _tracker = new();

    public bool WentDown => _tracker.WentDown;
    public bool WentUp => _tracker.WentUp;
    public bool IsDown => _tracker.IsDown;
    public Vector2 Position { get; private set; }

    /// <summary>Reads the devices; call once per frame after Raylib polled its events.</summary>
    /// <param name="spaceTapped">Space was pressed since the last frame (from the key queue, which keeps a
    /// tap that was let go before this frame looked).</param>
    public void Poll(bool spaceTapped)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || touching || Raylib.IsKeyDown(KeyboardKey.Space);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || spaceTapped;
        Position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _tracker.Next(held, pressed);
    }

    public void Suppress() => _tracker.Suppress();
}
