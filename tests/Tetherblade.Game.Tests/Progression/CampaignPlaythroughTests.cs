using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Tests.Progression;

/// <summary>
/// Every level of the shipped campaign is won by the built-in player from seed 1 within a bound of game
/// time, retries after a loss included. One class per zone, so the zones play side by side.
/// </summary>
public abstract class CampaignPlaythroughTests
{
    /// <summary>Game seconds a level may take, every round until the first win together.</summary>
    public const float Bound = 600f;

    public static TheoryData<int> Levels(int from, int to)
    {
        var data = new TheoryData<int>();
        for (int n = from; n <= Math.Min(to, Campaign.Count(ContentLibrary.DefaultRoot)); n++) data.Add(n);
        return data;
    }

    protected static void WonFromSeedOne(int level)
    {
        var r = LevelTrial.Play(level, seed: 1, Bound);
        Assert.True(r.Won, $"level {level} not won from seed 1 in {Bound} s over {r.Rounds} rounds: {r.Where}");
        Assert.Equal(0, r.Errors);
        Assert.InRange(r.WinSeconds, 1f, Bound);
    }
}

public class MeadowPlaythroughTests : CampaignPlaythroughTests
{
    public static TheoryData<int> Zone => Levels(1, 7);
    [Theory, MemberData(nameof(Zone))]
    public void The_built_in_player_wins_the_level_from_seed_1(int level) => WonFromSeedOne(level);
}

public class SnowfieldPlaythroughTests : CampaignPlaythroughTests
{
    public static TheoryData<int> Zone => Levels(8, 15);
    [Theory, MemberData(nameof(Zone))]
    public void The_built_in_player_wins_the_level_from_seed_1(int level) => WonFromSeedOne(level);
}

public class LagoonPlaythroughTests : CampaignPlaythroughTests
{
    public static TheoryData<int> Zone => Levels(16, 22);
    [Theory, MemberData(nameof(Zone))]
    public void The_built_in_player_wins_the_level_from_seed_1(int level) => WonFromSeedOne(level);
}

public class FortressPlaythroughTests : CampaignPlaythroughTests
{
    public static TheoryData<int> Zone => Levels(23, 30);
    [Theory, MemberData(nameof(Zone))]
    public void The_built_in_player_wins_the_level_from_seed_1(int level) => WonFromSeedOne(level);
}
