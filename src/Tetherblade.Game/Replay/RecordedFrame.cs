namespace Tetherblade.Game.Replay;

/// <summary>One frame of a round as the game read it: the frame time and the primary pointer.</summary>
public struct RecordedFrame
{
    public const byte WentDown = 1, WentUp = 2, Held = 4;

    public float FrameTime;
    /// <summary><see cref="WentDown"/>, <see cref="WentUp"/> and <see cref="Held"/> as bits.</summary>
    public byte Buttons;
    /// <summary>The pointer's place as a share of the display's width and height, 0…65535, so a recording
    /// replays in a window of any size.</summary>
    public ushort X, Y;

    public readonly bool Down => (Buttons & WentDown) != 0;
    public readonly bool Up => (Buttons & WentUp) != 0;
    public readonly bool IsHeld => (Buttons & Held) != 0;
}
