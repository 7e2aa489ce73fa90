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
    public void Poll()
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || touching || Raylib.IsKeyDown(KeyboardKey.Space);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsKeyPressed(KeyboardKey.Space);
        // the key queue keeps a Space tap that was let go before this frame looked
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k == (int)KeyboardKey.Space) pressed = true;
        Position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _tracker.Next(held, pressed);
    }

    public void Suppress() => _tracker.Suppress();
}
