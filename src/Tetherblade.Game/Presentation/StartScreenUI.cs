using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// The start panel: the level the play button starts, with the campaign's progress and the zone it lies
/// in, and the sound and vibration switches, which show the saved values and save each change. The
/// vibration switch is shown only while something can vibrate, so that every switch on screen does
/// something; the card behind the switches shrinks to the sound switch alone.
/// </summary>
public class StartScreenUI : Component
{
    public Widget? settingsCard;
    public Toggle? soundToggle;
    public Toggle? vibrationToggle;
    private bool _cardKept;
    private System.Numerics.Vector2 _cardAnchor, _cardSize;
    /// <summary>Shows which level the play button starts.</summary>
    public Label? levelLabel;
    /// <summary>Shows the name of the zone the level belongs to.</summary>
    public Label? zoneLabel;
    private int shownLevel = int.MinValue;
    private Zone? shownZone;
    private bool zoneShown;

    // the save file may be read after this panel comes up at scene start, so both moments resync
    protected override void OnEnable()
    {
        Sync();
        ShowVibration();
    }

    protected override void Start() => Sync();

    private void ShowVibration()
    {
        if (vibrationToggle == null) return;
        bool can = Scene.Platform.Haptics.Available;
        if (vibrationToggle.SceneObject.ActiveSelf == can) return;
        vibrationToggle.SceneObject.SetActive(can);
        if (settingsCard == null || soundToggle == null) return;
        if (!_cardKept) { _cardAnchor = settingsCard.anchorMin; _cardSize = settingsCard.size; _cardKept = true; }
        settingsCard.anchorMin = settingsCard.anchorMax = can ? _cardAnchor : soundToggle.anchorMin;
        settingsCard.size = can ? _cardSize : new System.Numerics.Vector2(_cardSize.X, soundToggle.size.Y + (_cardSize.Y - 2f * soundToggle.size.Y) * 0.5f);
    }

    public void Sync()
    {
        var data = Scene.GetSingleton<GameData>();
        if (data == null) return;
        soundToggle?.SetIsOnWithoutNotify(data.Sound);
        vibrationToggle?.SetIsOnWithoutNotify(data.Vibration);
        ShowLevel(data.Level);
        ShowZone(data);
    }

    // the level load may fall back to level 1 after this panel came up; the text is rebuilt only on a change
    // a gamepad can come and go while the panel is up
    protected override void Update()
    {
        var data = Scene.GetSingleton<GameData>();
        if (data != null)
        {
            ShowLevel(data.Level);
            ShowZone(data);
        }
        ShowVibration();
    }

    private void ShowLevel(int level)
    {
        if (levelLabel == null || level == shownLevel) return;
        shownLevel = level;
        int last = Campaign.LastLevel();
        levelLabel.text = last > 0
            ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0} / {1}", level, last)
            : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", level);
    }

    // the zone comes with the level copied behind this panel, which may be a frame after the panel shows
    private void ShowZone(GameData data)
    {
        if (zoneLabel == null) return;
        var zone = LevelZone.Of(data.CurrentLevel)?.zone;
        if (zoneShown && zone == shownZone) return;
        zoneShown = true;
        shownZone = zone;
        zoneLabel.text = zone?.zoneName ?? "";
    }

    public void OnSoundChanged(bool on)
    {
        var data = Scene.GetSingleton<GameData>();
        if (data != null) data.Sound = on;
    }

    public void OnVibrationChanged(bool on)
    {
        var data = Scene.GetSingleton<GameData>();
        if (data == null) return;
        data.Vibration = on;
        // a buzz as it comes back on tells the player it works
        HapticManager.HapticLight();
    }
}
