using System.Numerics;
using Tetherblade.Game.Autoplay;

namespace Tetherblade.Game.Tests.Autoplay;

/// <summary>
/// Two whole games in one process, played by the built-in player with different seeds, stepped interleaved
/// on one thread and side by side on two: each plays frame for frame as it does alone, because everything
/// live in a run (sets, channels, variables, layers, singletons, scratch) belongs to its scene.
/// </summary>
public class SideBySideTests
{
    private const int Frames = 6000;
    private const int SeedA = 3;
    private const int SeedB = 5;

    /// <summary>One game and a fingerprint of what it did each frame.</summary>
    private sealed class Run
    {
        private readonly GameSession _game;
        private long _hash = 17;

        public Run(int seed)
        {
            _game = GameSession.Start(seed: seed);
            Autoplayer.Attach(_game.Scene, _game.Host.Pointer);
        }

        public void Step()
        {
            _game.Step();
            var core = _game.Core;
            var data = _game.Data;
            Mix((int)core.gameState);
            Mix(data.Level);
            Mix(data.Attempt);
            Mix(core.enabledEnemies?.Items.Count ?? -1);
            var p = core.player != null ? core.player.Transform.Position : new Vector3(float.NaN);
            Mix(BitConverter.SingleToInt32Bits(p.X));
            Mix(BitConverter.SingleToInt32Bits(p.Z));
        }

        private void Mix(int value) => _hash = unchecked(_hash * 1_000_003 + value);

        /// <summary>The fingerprint, the analytics calls in order, and the errors logged.</summary>
        public (long hash, string calls, string errors) Result =>
            (_hash, string.Join("\n", _game.Analytics.Calls), _game.Log.ErrorCount == 0 ? "" : string.Join("\n", _game.Log.Lines));

        public void Play(int frames)
        {
            for (int i = 0; i < frames; i++) Step();
        }
    }

    private static (long, string, string) Alone(int seed)
    {
        var run = new Run(seed);
        run.Play(Frames);
        return run.Result;
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_each_play_as_they_do_alone()
    {
        var aloneA = Alone(SeedA);
        var aloneB = Alone(SeedB);

        var a = new Run(SeedA);
        var b = new Run(SeedB);
        for (int i = 0; i < Frames; i++)
        {
            a.Step();
            b.Step();
        }

        Assert.Equal("", aloneA.Item3 + aloneB.Item3);
        // the seeds lead to different games, so sharing anything would show
        Assert.NotEqual(aloneA.Item1, aloneB.Item1);
        Assert.Equal(aloneA, a.Result);
        Assert.Equal(aloneB, b.Result);
    }

    [Fact]
    public void Two_games_on_two_threads_each_play_as_they_do_alone()
    {
        var aloneA = Alone(SeedA);
        var aloneB = Alone(SeedB);

        (long, string, string) onA = default, onB = default;
        var threadA = new Thread(() => onA = Alone(SeedA));
        var threadB = new Thread(() => onB = Alone(SeedB));
        threadA.Start();
        threadB.Start();
        threadA.Join();
        threadB.Join();

        Assert.NotEqual(aloneA.Item1, aloneB.Item1);
        Assert.Equal(aloneA, onA);
        Assert.Equal(aloneB, onB);
    }
}
