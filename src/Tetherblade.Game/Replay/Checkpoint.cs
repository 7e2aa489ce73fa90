namespace Tetherblade.Game.Replay;

/// <summary>The state at the start of a frame (every 60th) or, for the final one, where the round ended.</summary>
public struct Checkpoint
{
    public int Frame;
    public bool Final;
    public StateDigest State;
}
