/*
 * Refreshes three labels each time the panel is enabled, drawing on GameUI, GameData and Campaign,
 * with FormatTime turning seconds into clock text.
 */
using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Presentation;

/// <summary>The ending's panel: fills in the time played, the rounds started and the levels as it comes up.</summary>
public class CampaignClearedUI : Component
{
    public Label? timeLabel;
    public Label? attemptsLabel;
    public Label? levelsLabel;

    /// <summary>
    /// Labels left unset are skipped, and a scene without the singletons shows zero time and zero
    /// attempts.
    /// </summary>
    protected override void OnEnable()
    {
        var ui = Scene.GetSingleton<GameUI>();
        var data = Scene.GetSingleton<GameData>();
        if (timeLabel != null) timeLabel.text = "TIME PLAYED " + FormatTime(ui?.PlaySeconds ?? 0f);
        if (attemptsLabel != null) attemptsLabel.text = string.Format(CultureInfo.InvariantCulture, "ATTEMPTS {0}", data?.Attempt ?? 0);
        int last = Campaign.LastLevel();
        if (levelsLabel != null) levelsLabel.text = string.Format(CultureInfo.InvariantCulture, "LEVELS {0} / {0}", last);
    }

    /// <summary>Hours only when there are any: "12:05", "1:02:09".</summary>
    public static string FormatTime(float seconds)
    {
        // Fractions are cut and negatives become 0. For 3729.9 the total is 3729: 1 hour, 62 % 60
        // = 2 minutes, 9 seconds, so "1:02:09".
        long total = (long)Math.Max(0f, seconds);
        long h = total / 3600, m = total / 60 % 60, s = total % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", m, s);
    }
}
