/*
 * Plays back altered recordings and checks that the summary names the right frame and reason.
 * HeadlessReplay.Play runs the recorded input through the game again and compares the state with
 * the stored checkpoints, so a change shows up only at a checkpoint. Both tests start from the
 * shared Level1 recording and build a new Recording from it.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Replay;

namespace Tetherblade.Game.Tests.Replay;

public class ReplayMismatchTests
{
    private static readonly Lazy<Recording> Level1 = new(() => RecordingFile.Read(ReplayRoundTripTests.RecordRound(1)));

    private static Recording With(Recording r, Func<RecordedFrame[], int> change, out int changed)
    {
        // The change is made on a clone of the array because Level1 is shared between the tests.
        var frames = (RecordedFrame[])r.Frames.Clone();
        changed = change(frames);
        // through the file again, as a recording edited on disk and saved with a good checksum would be
        return RecordingFile.Read(RecordingFile.Write(new Recording(r.Header, frames, r.FrameCount, r.Checkpoints, r.CheckpointCount)), "changed");
    }

    /// <summary>The first press of the round that leaves a good part of a checkpoint interval to show its effect.</summary>
    private static int FirstPressEarlyInAnInterval(RecordedFrame[] frames)
    {
        // The press must come within 30 frames after a checkpoint, so its effect has time to grow
        // before the next one is compared. Finding none throws, as a late press could make the
        // test pass or fail by chance.
        for (int i = 0; i < frames.Length; i++)
            if (frames[i].Down && i % RoundRecorder.CheckpointInterval < 30) return i;
        throw new InvalidOperationException("the round has no press early in a checkpoint interval");
    }

    public static TheoryData<string> Changes => new() { "press dropped", "frame time doubled" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_changed_input_byte_is_reported_at_the_next_checkpoint(string change)
    {
        var r = With(Level1.Value, frames =>
        {
            int at = FirstPressEarlyInAnInterval(frames);
            // Clears only the press bit and leaves the other button bits as recorded.
            if (change == "press dropped") frames[at].Buttons &= unchecked((byte)~RecordedFrame.WentDown);
            else frames[at].FrameTime *= 2f;
            return at;
        }, out int changedFrame);

        var playback = HeadlessReplay.Play(r, GameSession.ShippedContent, new LogBook { Sink = null });

        // Integer division finds the interval and the +1 moves to its end: with an interval of 60,
        // a change at frame 130 gives 180. A change at frame 120 also gives 180, since a
        // checkpoint holds the state as its frame began, before that frame's input.
        int expected = (changedFrame / RoundRecorder.CheckpointInterval + 1) * RoundRecorder.CheckpointInterval;
        Assert.False(playback.Identical);
        Assert.StartsWith($"replay: mismatch at frame {expected}: as it began: player ", playback.Summary);
    }

    [Fact]
    public void A_round_cut_short_says_where_it_still_runs()
    {
        var full = Level1.Value;
        var h = full.Header;
        int keep = full.FrameCount / 2;
        // Room for the checkpoints before the cut plus the final one: with 150 frames and an
        // interval of 60, those at 0, 60 and 120 and the final one make 4, which is 150 / 60 + 2.
        var checks = new Checkpoint[keep / RoundRecorder.CheckpointInterval + 2];
        int n = 0;
        for (int i = 0; i < full.CheckpointCount && full.Checkpoints[i].Frame < keep && !full.Checkpoints[i].Final; i++) checks[n++] = full.Checkpoints[i];
        // The final checkpoint moves to the last kept frame but still says the round was won,
        // while playback is only halfway through the round there.
        checks[n++] = full.Checkpoints[full.CheckpointCount - 1] with { Frame = keep - 1 };
        // The full frame array is passed on; the frame count of keep is what ends the recording
        // early.
        var cut = new Recording(h, full.Frames, keep, checks, n);

        var playback = HeadlessReplay.Play(cut, GameSession.ShippedContent, new LogBook { Sink = null });

        Assert.Equal($"replay: mismatch at frame {keep - 1}: the round is still running here; the recording's round was won at frame {keep - 1}", playback.Summary);
    }
}
