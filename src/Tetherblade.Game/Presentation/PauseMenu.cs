using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// The menu over a paused game: resume, sound on or off, master, music and effects volumes, reduced
/// motion, fullscreen, quit. The host opens
/// it (Esc, a pad's Start, the window losing focus) and holds the game's frames while it is open. Each
/// setting is applied and stored as it changes; more rows can be added to the panel in content.
/// </summary>
public class PauseMenu : Component
{
    /// <summary>Stored setting: master volume in percent.</summary>
    public const string MasterVolumeKey = "audio.master";

    public SceneObject? panel;
    public Toggle? soundToggle;
    public Slider? volumeSlider;
    public Label? volumeLabel;
    public Toggle? fullscreenToggle;
    public Slider? musicSlider;
    public Label? musicLabel;
    public Slider? effectsSlider;
    public Label? effectsLabel;
    public Toggle? reduceMotionToggle;

    public static PauseMenu? Instance => Singleton<PauseMenu>.Instance;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    protected override void Start() => ApplyStoredVolume();

    /// <summary>Sets the output's loudness from the stored setting (full when none is stored).</summary>
    public void ApplyStoredVolume()
    {
        var platform = Scene.Platform;
        platform.Audio.MasterVolume = Math.Clamp(platform.Settings.GetInt(MasterVolumeKey, 100), 0, 100) / 100f;
    }

    public void Open()
    {
        if (panel == null) return;
        var platform = Scene.Platform;
        soundToggle?.SetIsOnWithoutNotify(Scene.GetSingleton<GameData>()?.Sound ?? !platform.Audio.Muted);
        volumeSlider?.SetValueWithoutNotify(platform.Audio.MasterVolume);
        fullscreenToggle?.SetIsOnWithoutNotify(platform.Window.Fullscreen);
        var feedback = Scene.GetSingleton<GameFeedback>();
        if (feedback != null)
        {
            musicSlider?.SetValueWithoutNotify(feedback.MusicVolume);
            effectsSlider?.SetValueWithoutNotify(feedback.EffectsVolume);
            reduceMotionToggle?.SetIsOnWithoutNotify(feedback.ReduceMotion);
            // the game's frames stop while the menu is up: a held whoosh must not hang on
            feedback.Hush();
        }
        ShowVolume();
        panel.SetActive(true);
    }

    public void Close() => panel?.SetActive(false);

    public void OnButtonResume() => Close();

    public void OnButtonQuit() => Scene.Platform.Window.Quit();

    public void OnSoundChanged(bool on)
    {
        var data = Scene.GetSingleton<GameData>();
        if (data != null) data.Sound = on;
        else Scene.Platform.Audio.Muted = !on;
    }

    public void OnVolumeChanged(float value)
    {
        var platform = Scene.Platform;
        platform.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
        platform.Settings.SetInt(MasterVolumeKey, (int)MathF.Round(platform.Audio.MasterVolume * 100f));
        ShowVolume();
    }

    public void OnFullscreenChanged(bool on) => Scene.Platform.Window.Fullscreen = on;

    public void OnMusicChanged(float value)
    {
        var feedback = Scene.GetSingleton<GameFeedback>();
        if (feedback != null) feedback.MusicVolume = value;
        ShowVolume();
    }

    public void OnEffectsChanged(float value)
    {
        var feedback = Scene.GetSingleton<GameFeedback>();
        if (feedback != null) feedback.EffectsVolume = value;
        ShowVolume();
    }

    public void OnReduceMotionChanged(bool on)
    {
        var feedback = Scene.GetSingleton<GameFeedback>();
        if (feedback != null) feedback.ReduceMotion = on;
    }

    private void ShowVolume()
    {
        Caption(volumeLabel, "VOLUME", Scene.Platform.Audio.MasterVolume);
        var feedback = Scene.GetSingleton<GameFeedback>();
        if (feedback == null) return;
        Caption(musicLabel, "MUSIC", feedback.MusicVolume);
        Caption(effectsLabel, "EFFECTS", feedback.EffectsVolume);
    }

    private static void Caption(Label? label, string name, float volume)
    {
        if (label == null) return;
        int percent = (int)MathF.Round(volume * 100f);
        label.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}%", name, percent);
    }
}
