using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Presentation;

/// <summary>The start panel's sound and vibration switches: they show the saved values and save each change.</summary>
public class StartScreenUI : Component
{
    public Toggle? soundToggle;
    public Toggle? vibrationToggle;
    /// <summary>Shows which level the play button starts.</summary>
    public Label? levelLabel;
    private int shownLevel = int.MinValue;

    // the save file may be read after this panel comes up at scene start, so both moments resync
    protected override void OnEnable() => Sync();

    protected override void Start() => Sync();

    public void Sync()
    {
        var data = Scene.GetSingleton<GameData>();
        if (data == null) return;
        soundToggle?.SetIsOnWithoutNotify(data.Sound);
        vibrationToggle?.SetIsOnWithoutNotify(data.Vibration);
        ShowLevel(data.Level);
    }

    // the level load may fall back to level 1 after this panel came up; the text is rebuilt only on a change
    protected override void Update()
    {
        var data = Scene.GetSingleton<GameData>();
        if (data != null) ShowLevel(data.Level);
    }

    private void ShowLevel(int level)
    {
        if (levelLabel == null || level == shownLevel) return;
        shownLevel = level;
        levelLabel.text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", level);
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
