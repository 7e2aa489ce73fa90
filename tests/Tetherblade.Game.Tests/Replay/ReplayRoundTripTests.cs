/*
 * Records one round of each level with the built-in player, then plays the file back without a
 * window and requires an identical run. RecordRound is also the source of real recordings for
 * other replay tests.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Replay;
using Tetherblade.Game.Tests.Level;

namespace Tetherblade.Game.Tests.Replay;

public class ReplayRoundTripTests
{
    /// <summary>Plays level <paramref name="level"/> with the built-in player until its first round ends and
    /// returns the recording file it left.</summary>
    internal static string RecordRound(int level, int seed = 1, int maxFrames = 60 * 400)
    {
        var (s, _) = LevelPlaythroughTests.Session(level, seed: seed);
        string folder = ReplayFolder.PathIn(s.DataFolder);
        // A file appearing in the folder is the sign that the round has ended. The frame limit,
        // 24,000 by default, stops a round that never ends from hanging the test.
        Assert.True(s.Host.StepUntil(() => ReplayFolder.List(s.DataFolder).Length > 0, maxFrames), $"level {level}: no round ended in {maxFrames} frames");
        Assert.Equal(0, s.Log.ErrorCount);
        return ReplayFolder.List(s.DataFolder)[0];
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Rows follow LastLevel, so a level added to the game is covered without a change here.
        for (int n = 1; n <= GameSession.LastLevel(); n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_built_in_players_round_plays_back_identical(int level)
    {
        string file = RecordRound(level);
        var recording = RecordingFile.Read(file);
        Assert.Equal(level, recording.Header.Level);

        var playback = HeadlessReplay.Play(recording, GameSession.ShippedContent, new LogBook { Sink = null });

        Assert.True(playback.Identical, playback.Summary);
        Assert.Equal($"replay: {recording.FrameCount} frames, identical", playback.Summary);
    }
}
