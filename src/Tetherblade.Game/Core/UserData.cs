namespace Tetherblade.Game.Core;

/// <summary>
/// The player's saved progress. The field order is the member order of the save file, so keep it.
/// <see cref="money"/> is written but never read back.
/// </summary>
public sealed class UserData : SecureData
{
    public const string USER_DATA_KEY = "USER_DATA";

    public int level = 1;
    public int zone = 1;
    public int bestScore;
    public int attempt;
    public int money;
    public bool sound = true;
    public bool vibration = true;
}
