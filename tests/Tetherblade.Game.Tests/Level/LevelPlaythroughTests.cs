using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Tests.Level;

public class LevelPlaythroughTests
{
    /// <summary>A session that comes up on level <paramref name="level"/>, with the built-in player pressing
    /// the same pointer the interface reads.</summary>
    internal static (GameSession session, Autoplayer player) Session(int level, string? contentRoot = null, int seed = 0)
    {
        var session = GameSession.Start(prepare: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), $$"""{"level":{{level}}}""");
        }, contentRoot: contentRoot, seed: seed);
        var auto = Autoplayer.Attach(session.Scene, session.Host.Pointer);
        session.Step(); // the first frame loads the saved level
        return (session, auto);
    }

    [Theory]
    [InlineData(1, 90)]
    [InlineData(2, 120)]
    [InlineData(3, 200)]
    public void The_built_in_player_wins_each_level_from_a_fixed_seed(int levelNumber, int maxSeconds)
    {
        var (s, _) = Session(levelNumber);
        Assert.Equal(levelNumber, s.Data.levelNumber);
        var level = s.Data.CurrentLevel!;
        int stages = level.stages.Length;
        var gatesSeen = new HashSet<int>();
        int transitions = 0;
        var last = level.levelState;

        int frames = 0;
        while (level.levelState != LevelController.LevelState.Win && frames < maxSeconds * 60)
        {
            s.Step();
            frames++;
            Assert.NotEqual(LevelController.LevelState.Failed, level.levelState);
            for (int g = 0; g < level.gates.Length; g++)
                if (level.gates[g].gateState == GateController.GateState.Opening) gatesSeen.Add(g);
            if (level.levelState == LevelController.LevelState.Transition && last != LevelController.LevelState.Transition) transitions++;
            last = level.levelState;
        }

        Assert.True(level.levelState == LevelController.LevelState.Win, $"level {levelNumber} not won in {maxSeconds} s: stage {level.currentStageIndex}, wave {level.currentWaveIndex}, {s.Core.enabledEnemies!.Items.Count} enemies left");
        Assert.Equal(stages - 1, transitions);
        Assert.Equal(stages - 1, gatesSeen.Count);
        Assert.Equal(levelNumber + 1, s.Data.Level);
        Assert.Equal(0, s.Log.ErrorCount);

        // the built-in player goes on through the win screen's button to the next level's start screen
        Assert.True(s.Host.StepUntil(() => s.Data.levelNumber != levelNumber || s.ShownScreen() == "start", 600));
    }
}

public class AutoplayerScreensTests
{
    [Fact]
    public void After_a_loss_the_built_in_player_restarts_the_same_level_through_its_button()
    {
        // a figure that falls at the first blow, against sword fighters and archers
        string root = TestLevels.Content(null, new[] { new[] { new TestLevels.Unit("Prefabs/Enemies/Melee", 3), new TestLevels.Unit("Prefabs/Enemies/Archer", 4) } });
        string player = Path.Combine(root, "Prefabs", "Player.json");
        File.WriteAllText(player, File.ReadAllText(player).Replace("\"stats\": { \"health\": 100 }", "\"stats\": { \"health\": 1 }"));
        // fighters that take many blows, so the round is lost however well the blade lands
        string melee = Path.Combine(root, "Prefabs", "Enemies", "Melee.json");
        File.WriteAllText(melee, File.ReadAllText(melee).Replace("\"stats\": { \"health\": 16 }", "\"stats\": { \"health\": 400 }"));
        var (s, _) = LevelPlaythroughTests.Session(1, root);

        Assert.True(s.Host.StepUntil(() => s.Data.CurrentLevel!.levelState == LevelController.LevelState.Failed, 60 * 120), "the figure never fell");
        Assert.Equal("lose", s.ShownScreen());
        int attempts = s.Data.Attempt, lost = s.Data.levelNumber;

        // the restart button brings the same level back, and the start button starts it again
        Assert.True(s.Host.StepUntil(() => s.ShownScreen() == "start", 60 * 5));
        Assert.Equal(lost, s.Data.levelNumber);
        Assert.True(s.Host.StepUntil(() => s.Data.Attempt == attempts + 1, 60 * 5));
        Assert.Equal(LevelController.LevelState.Spawn, s.Data.CurrentLevel!.levelState);
    }
}
