namespace Tetherblade.Game.Replay;

/// <summary>A recorded round: its header, every frame from the start button to its end, and the checkpoints.</summary>
public sealed class Recording
{
    public Recording(RecordingHeader header, RecordedFrame[] frames, int frameCount, Checkpoint[] checkpoints, int checkpointCount)
    {
        Header = header;
        Frames = frames;
        FrameCount = frameCount;
        Checkpoints = checkpoints;
        CheckpointCount = checkpointCount;
    }

    public RecordingHeader Header { get; }
    /// <summary>The first <see cref="FrameCount"/> entries are the round's frames.</summary>
    public RecordedFrame[] Frames { get; }
    public int FrameCount { get; }
    public Checkpoint[] Checkpoints { get; }
    public int CheckpointCount { get; }
}
