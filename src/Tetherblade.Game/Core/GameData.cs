using Tetherblade.Engine;
using Tetherblade.Game.Analytics;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Core;

/// <summary>
/// Holds the player's progress for the run and writes the save file at once on every change of a saved
/// value. The file is read once, when this is enabled at scene start.
/// </summary>
public class GameData : Component
{
    // A store that keeps yielding no record after a write must not hold the start-up forever.
    internal const int MaxLoadTries = 3;

    private LevelController? currentLevel;
    public int levelNumber = 1;
    public Template? playerTemplate;
    private readonly UserData userData = new();
    private readonly int USER_DATA_VERSION = 0;
    private int score;

    public static GameData? Instance => Singleton<GameData>.Instance;

    public LevelController? CurrentLevel
    {
        get => currentLevel;
        set => currentLevel = value;
    }

    public int Level
    {
        get => userData.level;
        set { userData.level = value; SaveUserData(); }
    }

    public int Zone
    {
        get => userData.zone;
        set { userData.zone = value; SaveUserData(); }
    }

    public int BestScore
    {
        get => userData.bestScore;
        set { userData.bestScore = value; SaveUserData(); }
    }

    public int Attempt
    {
        get => userData.attempt;
        set { userData.attempt = value; SaveUserData(); }
    }

    public bool Sound
    {
        get => userData.sound;
        set { userData.sound = value; SaveUserData(); }
    }

    public bool Vibration
    {
        get => userData.vibration;
        set { userData.vibration = value; SaveUserData(); }
    }

    /// <summary>In memory only; never written.</summary>
    public int Score
    {
        get => score;
        set => score = value;
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        Tamsor.Init();
        LoadUserData();
    }

    public void SaveUserData()
    {
        userData.dataVersion = USER_DATA_VERSION;
        Tamsor.SaveUserData(UserData.USER_DATA_KEY, userData);
    }

    public void LoadUserData()
    {
        var record = Tamsor.GetUserData<UserData>(UserData.USER_DATA_KEY);
        // another instance owns the file: play on the defaults rather than wait for writes that never happen
        if (record == null && !SaveSession.For(Scene).MayWrite) return;
        for (int tries = 0; record == null; tries++)
        {
            if (tries == MaxLoadTries)
            {
                Log.Error($"no saved progress could be read back after {MaxLoadTries} writes; playing on with the progress in memory");
                return;
            }
            SaveUserData();
            record = Tamsor.GetUserData<UserData>(UserData.USER_DATA_KEY);
        }
        // Every field first, then one write: a stop between writes must never leave a file that is half the
        // saved values and half defaults.
        userData.level = record.level;
        userData.zone = record.zone;
        userData.bestScore = record.bestScore;
        userData.attempt = record.attempt;
        userData.sound = record.sound;
        userData.vibration = record.vibration;
        SaveUserData();
    }

    /// <summary>
    /// The level load found no level for the saved number: play from level 1 as before, but say so and keep
    /// the file as it was, so a number that was wrong for some reason is never lost without a word. The
    /// number a win of the last level leaves (<paramref name="campaignEnd"/>) is no such fault: the campaign
    /// starts over with an information line and nothing kept aside.
    /// </summary>
    public void FallBackToFirstLevel(bool campaignEnd = false)
    {
        int saved = userData.level;
        if (campaignEnd)
        {
            Log.Info($"the campaign is cleared (saved level {saved.ToString(System.Globalization.CultureInfo.InvariantCulture)}); starting again from level 1");
            Level = 1;
            return;
        }
        SettingsUtils.KeepCopyAside(UserData.USER_DATA_KEY, "level-" + saved.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"saved level {saved} is not one of the game's levels; starting from level 1");
        Level = 1;
    }

    /// <summary>Counts a round started; the count stops at its largest value rather than wrapping negative.</summary>
    public void CountAttempt()
    {
        if (userData.attempt < int.MaxValue) Attempt = userData.attempt + 1;
    }
}
