using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Replay;

/// <summary>The pointer as a recording says the game read it, frame by frame.</summary>
public sealed class ReplayPointer : IPointerInput
{
    private RecordedFrame _frame;
    private IDisplay? _display;

    public bool WentDown => _frame.Down;
    public bool WentUp => _frame.Up;
    public bool IsDown => _frame.IsHeld;

    /// <summary>The recorded place, on this display.</summary>
    public Vector2 Position => _display == null ? Vector2.Zero
        : new Vector2(_frame.X / (float)ushort.MaxValue * _display.Width, _frame.Y / (float)ushort.MaxValue * _display.Height);

    public void Show(in RecordedFrame frame, IDisplay display)
    {
        _frame = frame;
        _display = display;
    }

    /// <summary>Nothing pressed, from now on.</summary>
    public void Clear() => _frame = new RecordedFrame { X = _frame.X, Y = _frame.Y };
}
