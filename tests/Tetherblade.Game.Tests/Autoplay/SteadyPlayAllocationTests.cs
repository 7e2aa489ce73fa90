using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Enemies.Abilities;

namespace Tetherblade.Game.Tests.Autoplay;

/// <summary>
/// A level played through by the built-in player, weighed frame by frame as <c>--stats</c> weighs it: once
/// it has loaded, its waves come out of their pools, strike and fall, the boss raises its ice walls and
/// the player breaks them, and none of it allocates.
/// </summary>
[Collection(MeasurementCollection.Name)]
public class SteadyPlayAllocationTests
{
    private const int Frames = 60 * 60 * 2;

    // the pirate boss's level: its steady play once allocated 1 to 4 bytes a frame (each wall's blocks
    // growing, figures' first frames in play, the physics tables growing as the walls rose)
    [Theory]
    [InlineData(12, 1)]
    [InlineData(12, 5)]
    public void A_level_with_ice_walls_allocates_nothing_in_steady_play(int level, int seed)
    {
        var game = GameSession.Start(prepare: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), $$"""{"level":{{level}}}""");
        }, localServices: true, seed: seed, platformSetup: p => p.Haptics = new NoHaptics { Keep = false });
        Autoplayer.Attach(game.Scene, game.Host.Pointer);
        var stats = new RunStats();
        var cache = new CastCacheWatch();
        bool wallRose = false;
        var blocks = new List<IceBlock>();
        for (int f = 0; f < Frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            stats.RecordFrame(0.1, GC.GetAllocatedBytesForCurrentThread() - before, cache.Grown());
            if (!wallRose && f % 30 == 0)
            {
                blocks.Clear();
                game.Scene.FindObjectsOfType(blocks);
                wallRose = blocks.Count > 0;
            }
        }
        Assert.True(game.Log.ErrorCount == 0, string.Join("\n", game.Log.Lines));
        Assert.True(stats.RoundsStarted >= 1, "no round was played");
        Assert.True(wallRose, "the boss never raised a wall while measured");
        Assert.Equal(0, stats.BytesPerFrame);
    }
}
