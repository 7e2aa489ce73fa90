/*
 * Checks the pause menu inside a running game session: focus, clicks, settings, the layout of its
 * card and what a later session takes over. A test starts a session, steps it and makes its scene
 * current before it reads the static PauseMenu.Instance, then opens the menu. It changes sliders
 * and toggles as a player would and reads the effect from the platform's audio, window and
 * settings, or from the save file. To imitate a restart, the sound test hands one settings store
 * to two sessions.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Tests.Presentation;

public class PauseMenuTests
{
    private static (GameSession s, PauseMenu menu) Open()
    {
        var s = GameSession.Start();
        s.Step();
        s.Scene.MakeCurrent();
        var menu = PauseMenu.Instance!;
        menu.Open();
        // Laid out before returning, so that callers can use focus and widget positions straight
        // away.
        s.Ui.Layout();
        return (s, menu);
    }

    [Fact]
    public void The_menu_comes_up_over_the_start_screen_on_resume_and_keeps_the_keys_to_itself()
    {
        var (s, menu) = Open();
        Assert.True(menu.IsOpen);
        Assert.Equal("Resume", s.Ui.Focused!.SceneObject.Name);
        // Every stop on the way must be a direct child of Card, which shows that moving focus
        // forward doesn't reach the start screen's buttons behind the menu.
        for (int i = 0; i < 6; i++)
        {
            s.Ui.MoveFocus(+1);
            Assert.True(s.Ui.Focused!.SceneObject.Transform.Parent!.SceneObject.Name == "Card", $"focus left the menu for {s.Ui.Focused.SceneObject.Name}");
        }
        // a click on PLAY behind the menu does not start a round
        var play = s.UI.startScreen!.GetComponentInChildren<Button>()!;
        // Press and release each get a step of their own, so the UI sees a full click at PLAY's
        // centre spread over two frames.
        s.Host.Pointer.Position = s.Ui.ScreenCenterOf(play);
        s.Host.Pointer.Press();
        s.Step();
        s.Host.Pointer.Release();
        s.Step();
        Assert.Equal("start", s.ShownScreen());
        Assert.Equal(0, s.Data.Attempt);

        // The loop below has no limit: it ends because focus moving forward comes round to Resume
        // again.
        s.Ui.Layout();
        while (s.Ui.Focused!.SceneObject.Name != "Resume") s.Ui.MoveFocus(+1);
        s.Ui.PressFocused();
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void Each_setting_applies_at_once_and_volume_is_stored_for_the_next_run()
    {
        var (s, menu) = Open();
        var platform = s.Scene.Platform;
        // Setting the slider has to update three places: the loudness as a fraction, the stored
        // setting as a whole percentage (0.35 becomes 35) and the label.
        menu.volumeSlider!.value = 0.35f;
        Assert.Equal(0.35f, platform.Audio.MasterVolume, 3);
        // The fallback of -1 is no possible percentage, so a value that was never stored can't
        // pass.
        Assert.Equal(35, platform.Settings.GetInt(PauseMenu.MasterVolumeKey, -1));
        Assert.Equal("VOLUME 35%", menu.volumeLabel!.text);

        menu.soundToggle!.isOn = false;
        Assert.False(s.Data.Sound);
        // Spaces are removed first, so the check doesn't depend on how the file is formatted.
        Assert.Contains("\"sound\":false", s.SaveFile!.Replace(" ", ""));

        menu.fullscreenToggle!.isOn = true;
        Assert.True(platform.Window.Fullscreen);

        var quit = menu.panel!.Transform.Find("Card/Quit")!.SceneObject.GetComponent<Button>()!;
        quit.Click(default);
        // The session's window is a NoWindow, which keeps the request as a flag for the test to
        // read.
        Assert.True(((NoWindow)platform.Window).QuitRequested);

        // a later run starts at the stored loudness
        platform.Audio.MasterVolume = 1f;
        // The loudness was just put at 1, so 0.35 can come only from the stored 35.
        menu.ApplyStoredVolume();
        Assert.Equal(0.35f, platform.Audio.MasterVolume, 3);
    }

    [Fact]
    public void The_vibration_switch_shows_only_while_something_can_vibrate()
    {
        var s = GameSession.Start();
        s.Step();
        var vibration = s.UI.startScreen!.Transform.Find("VibrationToggle")!.SceneObject;
        var card = s.UI.startScreen!.Transform.Find("SettingsCard")!.SceneObject.GetComponent<Widget>()!;
        float full = card.size.Y;
        Assert.True(vibration.ActiveSelf);

        // Nothing tells the screen about the change; the next step has to notice it, hide the
        // switch and shrink the card.
        s.Haptics.Available = false;   // the pad was unplugged
        s.Step();
        Assert.False(vibration.ActiveSelf);
        Assert.True(card.size.Y < full, "the card still leaves room for the hidden switch");

        s.Haptics.Available = true;
        s.Step();
        Assert.True(vibration.ActiveSelf);
        // Compared exactly, so hiding and showing the switch must not leave the card even slightly
        // taller or shorter.
        Assert.Equal(full, card.size.Y);
    }

    [Fact]
    public void The_card_stacks_its_rows_in_order_inside_it_and_a_hidden_row_takes_no_room()
    {
        var (s, menu) = Open();
        var card = menu.panel!.Transform.Find("Card")!;
        // Walks the rows in child order and keeps the bottom edge of the last visible one in last,
        // starting from the card's top. In a Rect, Z is width and W height, and Y grows downwards:
        // a row at 100 with height 40 sets last to 140, so the next may not start above 140.
        // Hidden rows are skipped and leave last as it was.
        void Check()
        {
            s.Ui.Layout();
            var box = card.SceneObject.GetComponent<Widget>()!.Rect;
            float last = box.Y;
            for (int i = 0; i < card.ChildCount; i++)
            {
                var row = card.GetChild(i).SceneObject;
                if (!row.ActiveSelf) continue;
                var r = row.GetComponent<Widget>()!.Rect;
                Assert.True(r.Y >= last, $"{row.Name} overlaps the row above it");
                Assert.True(r.X >= box.X && r.X + r.Z <= box.X + box.Z && r.Y + r.W <= box.Y + box.W, $"{row.Name} sticks out of the card");
                last = r.Y + r.W;
            }
        }
        Check();
        float full = card.SceneObject.GetComponent<Widget>()!.size.Y;
        card.Find("Fullscreen")!.SceneObject.SetActive(false);
        // Arrange is called directly to stack the remaining rows again before they are checked.
        card.SceneObject.GetComponent<MenuRows>()!.Arrange();
        Check();
        Assert.True(card.SceneObject.GetComponent<Widget>()!.size.Y < full);
    }
}

public class PauseMenuSoundTests
{
    [Fact]
    public void Music_effects_and_reduced_motion_apply_at_once_and_a_later_run_starts_with_them()
    {
        var store = new MemoryKeyValueStore();
        var audio = new RecordingAudio();
        var s = GameSession.Start(platformSetup: p => { p.Settings = store; p.Audio = audio; });
        s.Step();
        s.Scene.MakeCurrent();
        var menu = PauseMenu.Instance!;
        menu.Open();
        // The store is still empty here, so the label must show the default.
        Assert.Equal($"MUSIC {GameFeedback.DefaultMusicVolume}%", menu.musicLabel!.text);

        menu.musicSlider!.value = 0.25f;
        menu.effectsSlider!.value = 0.6f;
        menu.reduceMotionToggle!.isOn = true;
        Assert.Equal((0.25f, 0.6f), (audio.MusicVolume, audio.EffectsVolume));
        Assert.Equal(("MUSIC 25%", "EFFECTS 60%"), (menu.musicLabel.text, menu.effectsLabel!.text));
        // Volumes are stored as whole percentages and the switch as 1; -1 would mean that the key
        // was never written.
        Assert.Equal((25, 60, 1), (store.GetInt(GameFeedback.MusicVolumeKey, -1), store.GetInt(GameFeedback.EffectsVolumeKey, -1), store.GetInt(GameFeedback.ReduceMotionKey, -1)));
        Assert.True(GameFeedback.Instance!.ReduceMotion);

        var laterAudio = new RecordingAudio();
        // The later session shares only the store and gets a new audio recorder, so the levels it
        // shows must have been read back from the store.
        var later = GameSession.Start(platformSetup: p => { p.Settings = store; p.Audio = laterAudio; });
        later.Step();
        // Needed before the static instances are read again, so that they belong to the later
        // session and not the first.
        later.Scene.MakeCurrent();
        Assert.Equal((0.25f, 0.6f), (laterAudio.MusicVolume, laterAudio.EffectsVolume));
        Assert.True(GameFeedback.Instance!.ReduceMotion);
        PauseMenu.Instance!.Open();
        Assert.Equal(0.25f, PauseMenu.Instance.musicSlider!.value, 3);
        Assert.True(PauseMenu.Instance.reduceMotionToggle!.isOn);
    }

}
