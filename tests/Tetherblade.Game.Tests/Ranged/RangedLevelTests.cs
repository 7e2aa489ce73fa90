using Tetherblade.Game.Level;
using Tetherblade.Game.Tests.Level;

namespace Tetherblade.Game.Tests.Ranged;

public class RangedLevelTests
{
    [Theory]
    // the levels that bring in the knife thrower, the mage and the frost mage
    [InlineData(5, 220)]
    [InlineData(8, 260)]
    [InlineData(10, 300)]
    public void The_built_in_player_wins_the_shooting_levels_from_a_fixed_seed(int levelNumber, int maxSeconds)
    {
        var (s, _) = LevelPlaythroughTests.Session(levelNumber);
        Assert.Equal(levelNumber, s.Data.levelNumber);
        var level = s.Data.CurrentLevel!;
        int frames = 0;
        int lowestHealth = int.MaxValue;
        while (level.levelState != LevelController.LevelState.Win && frames < maxSeconds * 60)
        {
            s.Step();
            frames++;
            Assert.True(level.levelState != LevelController.LevelState.Failed,
                $"level {levelNumber} lost after {frames / 60} s on stage {level.currentStageIndex}, wave {level.currentWaveIndex}");
            lowestHealth = Math.Min(lowestHealth, s.Core.player!.character!.Health);
        }
        var left = s.Core.enabledEnemies!.Items;
        string names = string.Join(", ", left.Select(e => $"{e.Name}@{e.Transform.Position}"));
        Assert.True(level.levelState == LevelController.LevelState.Win,
            $"level {levelNumber} not won in {maxSeconds} s: stage {level.currentStageIndex}, wave {level.currentWaveIndex}, left: {names}");
        Assert.Equal(levelNumber + 1, s.Data.Level);
        Assert.Equal(0, s.Log.ErrorCount);
        // the shooters must have landed hits: a level of ranged enemies that never hurts is no test of them
        Assert.True(lowestHealth < 100, $"the player was never hit on level {levelNumber}");
    }
}
