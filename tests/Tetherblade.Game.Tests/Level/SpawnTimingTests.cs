using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Presentation;
using Tetherblade.Game.Tests.Presentation;
using static Tetherblade.Game.Tests.Level.TestLevels;
using State = Tetherblade.Game.Level.LevelController.LevelState;

namespace Tetherblade.Game.Tests.Level;

public class SpawnTimingTests
{
    private sealed record Spawned(EnemyController Enemy, int Frame, Vector3 At, List<GameVFX.VFXInstance> Smoke);

    /// <summary>Starts a one-wave level of three mobs then one boss and records each enemy as it appears,
    /// with the spawn smoke showing at that moment, until the wave is fully out.</summary>
    private static (GameSession s, List<Spawned> spawned) Play(float interval)
    {
        var s = GameSession.Start(contentRoot: Content(new Options { SpawnInterval = interval },
            new[] { new[] { new Unit("Post", 3), new Unit("Other", 1, Boss: true) } }));
        s.Step();
        s.Tap(s.UI.startScreen!);
        var level = s.Data.CurrentLevel!;
        Assert.Equal(State.Spawn, level.levelState);
        var vfx = GameVFX.Instance!;
        var seen = new HashSet<EnemyController>();
        var spawned = new List<Spawned>();
        for (int frame = 1; frame < 600 && level.levelState == State.Spawn; frame++)
        {
            s.Step();
            foreach (var e in s.Core.enabledEnemies!.Items)
            {
                if (!seen.Add(e)) continue;
                var smoke = vfx.PoolOf(GameVFX.VFXType.SpawnSmoke)!.Where(i => i.particle!.ActiveSelf).ToList();
                spawned.Add(new Spawned(e, frame, e.Transform.Position, smoke));
            }
        }
        return (s, spawned);
    }

    // (spawn interval, frames of 1/60 s for the time to pass it): the time past the interval is dropped at each
    // step, so every step takes the same whole number of frames; carried over, some would come a frame early
    [Theory]
    [InlineData(0.12f, 8)]
    [InlineData(0.34f, 21)]
    public void Each_spawn_step_waits_the_whole_interval_afresh_and_moving_to_the_next_unit_costs_a_step(float interval, int frames)
    {
        var (s, spawned) = Play(interval);

        Assert.Equal(4, spawned.Count);
        var gaps = new List<int>();
        for (int i = 1; i < spawned.Count; i++) gaps.Add(spawned[i].Frame - spawned[i - 1].Frame);
        Assert.Equal(new[] { frames, frames, 2 * frames }, gaps);
        Assert.Equal(0, s.Log.ErrorCount);
    }

    [Fact]
    public void Every_spawned_enemy_comes_out_of_smoke_rising_where_it_stands()
    {
        var (s, spawned) = Play(0.3f);

        Assert.Equal(4, spawned.Count);
        var stage = s.Data.CurrentLevel!.stageControllers[0];
        PresentationFixture.AssertNear(stage.Transform.Position, spawned[3].At);
        foreach (var e in spawned)
        {
            var puff = Assert.Single(e.Smoke, i => Vector3.Distance(i.particle!.Transform.Position, e.At) < 1e-4f);
            Assert.True(MathUtil.Approximately(Vector3.UnitY, puff.particle!.Transform.Forward), $"smoke faces {puff.particle.Transform.Forward}");
        }
        // one puff per enemy: the mobs stand on distinct grid points, the boss on its stage
        Assert.Equal(4, spawned.Select(e => e.At).Distinct().Count());
    }
}
