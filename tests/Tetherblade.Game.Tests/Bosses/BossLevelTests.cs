using Tetherblade.Game.Enemies;
using Tetherblade.Game.Enemies.Bosses;
using Tetherblade.Game.Level;
using Tetherblade.Game.Tests.Level;

namespace Tetherblade.Game.Tests.Bosses;

public class BossLevelTests
{
    private static bool IsBoss(EnemyAI? ai) => ai is BossMage or BossMelee or BossSamurai or BossViking or BossPirate;

    [Theory]
    // the zones' last levels, and the final level
    [InlineData(7, "BossPirate", 200)]
    [InlineData(15, "BossMelee", 600)]
    [InlineData(22, "BossMage", 600)]
    [InlineData(29, "BossSamurai", 600)]
    [InlineData(30, "BossViking", 600)]
    public void The_built_in_player_beats_each_boss_level_with_the_boss_bar_up_while_the_boss_lives(int levelNumber, string bossKind, int maxSeconds)
    {
        var (s, _) = LevelPlaythroughTests.Session(levelNumber);
        Assert.Equal(levelNumber, s.Data.levelNumber);
        var bar = s.UI.bossHealthBar!;
        Assert.False(bar.ActiveSelf);

        // a late level may take the built-in player more than one round: a loss brings the level back
        // through the restart button, and the boss is watched again in the round that wins
        LevelController? level = null;
        EnemyController? boss = null;
        int frames = 0, bossFrames = 0, atBoss = 0, rounds = 0;
        while (s.Data.Level == levelNumber && frames < maxSeconds * 60)
        {
            s.Step();
            frames++;
            var current = s.Data.CurrentLevel!;
            if (current != level) { level = current; boss = null; bossFrames = 0; rounds++; }
            if (level.levelState == LevelController.LevelState.Failed) continue;
            EnemyController? live = null;
            var enemies = s.Core.enabledEnemies!.Items;
            for (int i = 0; i < enemies.Count; i++)
                if (IsBoss(enemies[i].behaviour)) live = enemies[i];
            Assert.Equal(live != null, bar.ActiveSelf);
            if (live == null) continue;
            if (boss == null) atBoss = s.Core.player!.character!.Health;
            boss ??= live;
            bossFrames++;
            Assert.Equal(bossKind, live.behaviour!.GetType().Name);
            // the HUD's bar reads the boss's own health
            var variable = live.character!.healthVariable!;
            Assert.Equal(live.character.Health, (int)variable.Value);
            Assert.Equal(live.character.stats.health, (int)variable.Max);
        }

        Assert.True(level!.levelState == LevelController.LevelState.Win,
            $"level {levelNumber} not won in {maxSeconds} s over {rounds} rounds: stage {level.currentStageIndex}, wave {level.currentWaveIndex}, the player at {atBoss} when the boss came");
        Assert.NotNull(boss);
        // a fight, not a walk-over: the boss lasted at least through one turn of its rotation
        var handler = boss!.behaviour switch
        {
            BossMage b => b.ActionHandler!,
            BossMelee b => b.ActionHandler!,
            BossSamurai b => b.ActionHandler!,
            BossViking b => b.ActionHandler!,
            BossPirate b => b.ActionHandler!,
            _ => null!,
        };
        Assert.True(bossFrames > handler.Actions[0].cooldown * 60, $"the boss fell after {bossFrames / 60f:0.0} s");
        Assert.False(bar.ActiveSelf);
        Assert.Equal(levelNumber + 1, s.Data.Level);
        Assert.Equal(0, s.Log.ErrorCount);
    }
}
