/*
 * Drives the main scene on a headless host with a scripted pointer and checks which screen is up,
 * what was saved and which sounds and haptics came out. The nested player builds a fresh host with
 * its own data folder, and its taps go through layout, press and release as real input would. Wins
 * and losses are forced on the game core directly, and a step follows so the screens can react.
 * Sounds are drained by each read, while haptics pile up until a test clears them.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Tests.Presentation;

/// <summary>The main scene played through its own buttons, as a player presses them.</summary>
public class ScreenFlowTests
{
    private sealed class Player
    {
        public readonly HeadlessHost Host;
        public readonly RecordingAudio Audio = new();
        public readonly NoHaptics Haptics = new();

        public Player()
        {
            var platform = new Platform { DataFolder = GameFixture.NewDataFolder(), Audio = Audio, Haptics = Haptics };
            Host = new HeadlessHost(new HeadlessHostOptions
            {
                ContentAssemblies = [typeof(GameUI).Assembly],
                IsolatedContent = true,
                Platform = platform,
                Log = new LogBook { Sink = null, Record = true },
            });
            // Registered before the scene loads, so code that runs during loading already finds
            // the recording services.
            Host.Scene.SetService(new Analytics.RecordingServices().Services);
            Host.LoadScene("Scenes/Main");
            Host.Step(2);
        }

        /// <summary>
        /// The scene is made current on each read, because the static Instance is reached through
        /// whichever scene was current last.
        /// </summary>
        public GameUI UI { get { Host.Scene.MakeCurrent(); return GameUI.Instance!; } }
        public GameData Data { get { Host.Scene.MakeCurrent(); return GameData.Instance!; } }
        public GameCore Core { get { Host.Scene.MakeCurrent(); return GameCore.Instance!; } }

        /// <summary>
        /// Two active screens would join as "StartScreen,GameScreen", so comparing with one name
        /// also proves the others are hidden.
        /// </summary>
        public string Shown => string.Join(",",
            new[] { UI.startScreen!, UI.gameScreen!.SceneObject, UI.winScreen!, UI.loseScreen! }.Where(s => s.ActiveInHierarchy).Select(s => s.Name));

        /// <summary>Presses and releases the pointer on a widget of the shown screen, a frame each.</summary>
        public void Tap(string path)
        {
            var widget = UI.SceneObject.Transform.Find(path)!.SceneObject.GetComponent<Widget>()!;
            // The widget's centre comes from the laid-out rectangles, so layout must run before
            // the pointer is placed.
            Host.Ui.Layout();
            Host.Pointer.Position = Host.Ui.ScreenCenterOf(widget);
            Host.Pointer.Press();
            Host.Step();
            Host.Pointer.Release();
            Host.Step();
        }

        /// <summary>
        /// The list is built before the clear because Select is lazy and would otherwise read an
        /// emptied list.
        /// </summary>
        public List<string> Sounds() { var s = Audio.Played.Select(p => p.clip.Synth).ToList(); Audio.Played.Clear(); return s; }
    }

    [Fact]
    public void A_round_runs_start_game_win_start_game_lose_start_through_the_buttons()
    {
        var p = new Player();
        Assert.Equal("StartScreen", p.Shown);

        p.Tap("StartScreen/StartButton");
        Assert.Equal(("GameScreen", 1, GameCore.GameState.Playing), (p.Shown, p.Data.Attempt, p.Core.gameState));
        Assert.Equal(new[] { "tap" }, p.Sounds());

        p.Core.LevelWin();
        p.Host.Step();
        Assert.Equal("WinScreen", p.Shown);
        Assert.Equal(new[] { "level_passed", "fireworks" }, p.Sounds());

        p.Tap("WinScreen/NextButton");
        Assert.Equal("StartScreen", p.Shown);
        Assert.Equal(new[] { "tap" }, p.Sounds());

        p.Tap("StartScreen/StartButton");
        Assert.Equal(("GameScreen", 2), (p.Shown, p.Data.Attempt));
        p.Core.LevelLose();
        p.Host.Step();
        Assert.Equal("LoseScreen", p.Shown);

        p.Tap("LoseScreen/RestartButton");
        Assert.Equal("StartScreen", p.Shown);
        // Nothing was drained since the second start, so its tap comes before the loss and the
        // restart tap.
        Assert.Equal(new[] { "tap", "game_over", "tap" }, p.Sounds());
        Assert.Equal(new[] { HapticPattern.LightImpact, HapticPattern.Success, HapticPattern.LightImpact, HapticPattern.LightImpact,
            HapticPattern.Failure, HapticPattern.LightImpact }, p.Haptics.Played);
        Assert.Equal(0, p.Host.Log.ErrorCount);
    }

    [Fact]
    public void Switching_sound_and_vibration_off_on_the_start_screen_silences_the_round()
    {
        var p = new Player();

        p.Tap("StartScreen/SoundToggle");
        p.Tap("StartScreen/VibrationToggle");
        Assert.Equal((false, false), (p.Data.Sound, p.Data.Vibration));
        Assert.Contains("\"sound\":false,\"vibration\":false", File.ReadAllText(Path.Combine(p.Host.Platform.DataFolder, "data", "USER_DATA.json")));
        // Drops what the two switch taps produced, so the empty checks below cover the round
        // alone.
        p.Sounds();
        p.Haptics.Played.Clear();

        p.Tap("StartScreen/StartButton");
        p.Core.LevelLose();
        p.Host.Step();

        Assert.Equal("LoseScreen", p.Shown);
        Assert.Empty(p.Sounds());
        Assert.Empty(p.Haptics.Played);
    }
}
