/*
 * Plays whole game sessions from start-up to the end of a round and checks what a player and the
 * services would see: the screen shown, the save text, the analytics calls, the haptics and the
 * log. GameSession.Start builds a session, optionally over a prepared save file or content folder;
 * Step runs frames and Tap presses a screen. Rounds then end through LevelWin, LevelLose or damage
 * to the player. The save record links the tests: starting a round raises the attempt, winning
 * raises the level, and both are compared as exact JSON text.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Tests.Core;

public class GameFlowTests
{
    /// <summary>
    /// Compared with the save file as a whole string, so key order, spacing and number format are
    /// part of what is checked, not just the values.
    /// </summary>
    private const string Defaults = """{"dataVersion":0,"level":1,"zone":1,"bestScore":0,"attempt":0,"money":0,"sound":true,"vibration":true}""";

    /// <summary>
    /// Builds the same text as Defaults with level, zone and attempt filled in; the other fields
    /// keep their default values. The two dollar signs make only doubled braces insert a value, so
    /// the single outer braces stay literal JSON.
    /// </summary>
    private static string Record(int level, int attempt, int zone = 1) =>
        $$"""{"dataVersion":0,"level":{{level}},"zone":{{zone}},"bestScore":0,"attempt":{{attempt}},"money":0,"sound":true,"vibration":true}""";

    /// <summary>
    /// Returns a set-up step that is given the data folder before the game reads it. The data
    /// directory is made first because WriteAllText does not create missing directories.
    /// </summary>
    private static Action<string> SaveFile(string text) => folder =>
    {
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), text);
    };

    [Fact]
    public void First_start_writes_the_default_record_and_comes_up_in_the_menu_with_level_1_and_a_player()
    {
        var game = GameSession.Start();
        game.Step(3);

        Assert.Equal(Defaults, game.SaveFile);
        Assert.Equal(GameCore.GameState.Menu, game.Core.gameState);
        Assert.Equal("start", game.ShownScreen());
        Assert.Equal(1, game.Data.levelNumber);
        var level = Assert.IsType<LevelController>(game.Data.CurrentLevel);
        Assert.Equal("Level_1", level.Name);
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        Assert.Equal(1, game.LiveCount<LevelController>());
        Assert.Equal(1, game.LiveCount<PlayerController>());
        Assert.Equal(new Vector3(0f, 0.5f, 0f), game.Core.player!.Transform.Position);
        Assert.Equal(60, game.Scene.TargetFrameRate);
        Assert.Equal(-1, game.Scene.VSyncCount);
        // The whole list is compared, so an extra service call during start-up, or the same two in
        // the other order, fails here.
        Assert.Equal(new[] { "social.init", "analytics.initialize" }, game.Analytics.Calls);
        Assert.True(game.Log.ErrorCount == 0, string.Join("\n", game.Log.Lines));
    }

    /// <summary>
    /// Passes the joined log as the failure message, so a failing test shows which lines were
    /// logged rather than only a count.
    /// </summary>
    private static void AssertNoErrors(GameSession game) =>
        Assert.True(game.Log.ErrorCount == 0, string.Join("\n", game.Log.Lines));

    /// <summary>
    /// LoadAsset is static and is handed no scene, so this game's scene is made current first. The
    /// tests rely on getting the very asset the game uses: handlers added to it hear the game's own
    /// raises, and raising it here reaches the game.
    /// </summary>
    private static VoidEvent Channel(GameSession game, string path)
    {
        game.Scene.MakeCurrent();
        return Resources.LoadAsset<VoidEvent>(path)!;
    }

    [Fact]
    public void The_start_button_starts_a_round_counts_the_attempt_and_reports_it_after_counting()
    {
        var game = GameSession.Start();
        game.Step(2);
        // Drops whatever start-up played, so the later comparison covers the tap alone.
        game.Haptics.Played.Clear();
        int starts = 0;
        Channel(game, "Events/StartEvent").OnEventRaised += () => starts++;

        game.Tap(game.UI.startScreen!);

        Assert.Equal(GameCore.GameState.Playing, game.Core.gameState);
        Assert.Equal(LevelController.LevelState.Spawn, game.Data.CurrentLevel!.levelState);
        Assert.Equal(1, starts);
        Assert.Equal(PlayerController.PlayerState.Fly, game.Core.player!.State);
        Assert.Equal("game", game.ShownScreen());
        // The fresh record holds attempt 0, and both the file and the report below show 1. The
        // count therefore goes up before the round is reported.
        Assert.Equal(Record(1, 1), game.SaveFile);
        Assert.Equal(new[] { "analytics.progression Start 1 1", "social.event round_start level=1(Int32) attempt=1(Int32)" }, game.Analytics.RoundCalls());
        Assert.Equal(new[] { HapticPattern.LightImpact }, game.Haptics.Played);
        // the tap belonged to the button and never reached the player
        Assert.False(game.Core.player.touched);
        AssertNoErrors(game);
    }

    /// <summary>
    /// Runs a full cycle from a saved level 3 with 4 attempts. The screen and the save file are
    /// noted after each action, so the test fixes when a change is written as well as what is
    /// written.
    /// </summary>
    [Fact]
    public void Start_win_next_start_lose_restart_show_their_screens_save_and_report_in_order()
    {
        var content = GameSession.ContentWithLevels(2, 3, 4);
        var game = GameSession.Start(SaveFile(Record(3, 4)), contentRoot: content);
        game.Step(2);

        var seen = new List<string>();
        // Reads the screen and the file at the moment of the call. The first note is taken before
        // any tap and shows that start-up left the saved record unchanged.
        void Note() => seen.Add($"{game.ShownScreen()} {game.SaveFile}");
        Note();
        game.Tap(game.UI.startScreen!);
        Note();
        game.Core.LevelWin();
        Note();
        game.Step(1);
        game.Tap(game.UI.winScreen!);
        Note();
        game.Step(1);
        game.Tap(game.UI.startScreen!);
        Note();
        game.Core.LevelLose();
        Note();
        game.Step(1);
        game.Tap(game.UI.loseScreen!);
        Note();

        // Starting raises only the attempt (4 to 5, later 5 to 6), winning raises only the level
        // (3 to 4), and losing or moving on from a result screen changes neither.
        Assert.Equal(new[]
        {
            "start " + Record(3, 4),
            "game " + Record(3, 5),
            "win " + Record(4, 5),
            "start " + Record(4, 5),
            "game " + Record(4, 6),
            "lose " + Record(4, 6),
            "start " + Record(4, 6),
        }, seen);
        Assert.Equal("Level_4", game.Data.CurrentLevel!.Name);
        // The win's reports carry level 3 although the file already says 4 by then: a round is
        // reported under the level that was played, not the one that was unlocked.
        Assert.Equal(new[]
        {
            "analytics.progression Start 3 5", "social.event round_start level=3(Int32) attempt=5(Int32)",
            "analytics.progression Complete 3 5", "social.event round_end level=3(Int32) attempt=5(Int32)",
            "analytics.progression Start 4 6", "social.event round_start level=4(Int32) attempt=6(Int32)",
            "analytics.progression Fail 4 6", "social.event round_fail level=4(Int32) attempt=6(Int32)",
        }, game.Analytics.RoundCalls());
        Assert.Equal(Record(4, 6), game.SaveFile);
        AssertNoErrors(game);
    }

    [Fact]
    public void Winning_advances_and_saves_the_level_at_once_shows_the_win_screen_and_glides_the_camera_onto_the_player()
    {
        var content = GameSession.ContentWithLevels(2);
        var game = GameSession.Start(contentRoot: content);
        game.Step(2);
        game.Tap(game.UI.startScreen!);
        game.Step(10);
        var level = game.Data.CurrentLevel!;
        var player = game.Core.player!;
        // Counted before the win, because winning adds the salute as one more child of the level.
        int levelChildren = level.Transform.ChildCount;
        game.Haptics.Played.Clear();

        game.Core.LevelWin();

        Assert.Equal(new[] { HapticPattern.Success }, game.Haptics.Played);
        Assert.Equal(GameCore.GameState.Menu, game.Core.gameState);
        Assert.Equal(PlayerController.PlayerState.Win, player.State);
        Assert.Equal(Record(2, 1), game.SaveFile);
        Assert.Equal("win", game.ShownScreen());
        Assert.Equal(levelChildren + 1, level.Transform.ChildCount); // the salute goes with the level
        // Taken straight after the win and compared 100 frames later, so the camera must settle at
        // the spot where the player stood when the round ended.
        var end = player.Transform.Position;
        game.Step(100);
        var rig = game.Core.cameraContainer!.Transform.Position;
        // The limit is on the squared distance, so 1e-6 allows the rig to be 0.001 units off. Y is
        // compared with 0 because the rig rests on the ground point below the player, not at the
        // player's height.
        Assert.True(Vector3.DistanceSquared(new Vector3(end.X, 0f, end.Z), rig) < 1e-6f, $"rig at {rig}, player ground point {end}");
        AssertNoErrors(game);
    }

    /// <summary>
    /// The win has already saved level 2, so the tap on the win screen only has to swap the loaded
    /// level. The live counts of one show that the old level and player are gone and not merely
    /// replaced in the fields.
    /// </summary>
    [Fact]
    public void Next_after_a_win_loads_the_following_level_with_a_new_player_and_raises_the_reset_channel()
    {
        var content = GameSession.ContentWithLevels(2);
        var game = GameSession.Start(contentRoot: content);
        game.Step(2);
        game.Tap(game.UI.startScreen!);
        game.Core.LevelWin();
        game.Step(1);
        var oldLevel = game.Data.CurrentLevel!;
        var oldPlayer = game.Core.player!;
        // The handler is added after the win, so it counts only the resets raised by the tap on
        // the win screen.
        int resets = 0;
        Channel(game, "Events/ResetEvent").OnEventRaised += () => resets++;
        game.Haptics.Played.Clear();

        game.Tap(game.UI.winScreen!);

        Assert.True(oldLevel.IsDestroyed);
        Assert.True(oldPlayer.IsDestroyed);
        Assert.Equal("Level_2", game.Data.CurrentLevel!.Name);
        Assert.Equal(2, game.Data.levelNumber);
        Assert.NotSame(oldPlayer, game.Core.player);
        Assert.Equal(1, game.LiveCount<LevelController>());
        Assert.Equal(1, game.LiveCount<PlayerController>());
        Assert.Equal("start", game.ShownScreen());
        Assert.Equal(1, resets);
        Assert.Equal(new[] { HapticPattern.LightImpact }, game.Haptics.Played);
        Assert.Equal(GameCore.GameState.Menu, game.Core.gameState);
        Assert.Equal(Record(2, 1), game.SaveFile);
        AssertNoErrors(game);
    }

    [Fact]
    public void Winning_the_last_level_shows_the_ending_then_plays_on_at_level_1_without_a_fault()
    {
        // Asked of the session rather than written as a number, so the test still holds when
        // levels are added to the game's content.
        int last = GameSession.LastLevel();
        var game = GameSession.Start(SaveFile(Record(last, 4, zone: 4)));
        game.Step(2);
        Assert.Equal(last, game.Data.levelNumber);

        game.Tap(game.UI.startScreen!);
        game.Core.LevelWin();
        // The win saves one level past the end and leaves zone at 4. Only the tap on the ending
        // screen brings both back to 1, while the attempt count of 5 carries on.
        Assert.Equal(Record(last + 1, 5, zone: 4), game.SaveFile);
        Assert.Equal("cleared", game.ShownScreen());
        Assert.Equal(1, game.UI.CampaignClearedCount);
        var labels = game.UI.campaignClearedScreen!.GetComponent<CampaignClearedUI>()!;
        Assert.Equal($"LEVELS {last} / {last}", labels.levelsLabel!.text);
        Assert.Equal("ATTEMPTS 5", labels.attemptsLabel!.text);
        // The time depends on the run, so only its beginning is compared: 0:03 would pass and 0:12
        // would not.
        Assert.StartsWith("TIME PLAYED 0:0", labels.timeLabel!.text);
        game.Step(1);
        game.Tap(game.UI.campaignClearedScreen!);

        // the ending's one-past-the-last level starts over as the game's own end: no warning, nothing kept aside
        Assert.Equal("start", game.ShownScreen());
        Assert.Equal(1, game.Data.levelNumber);
        Assert.Equal("Level_1", game.Data.CurrentLevel!.Name);
        Assert.Equal(Record(1, 5, zone: 1), game.SaveFile);
        Assert.Equal(0, game.Log.WarningCount);
        // Checks that the record pointing past the last level was not set aside under a level-*
        // name when it was replaced by level 1.
        Assert.Empty(Directory.GetFiles(Path.Combine(game.DataFolder, "data"), "USER_DATA.json.level-*"));
        AssertNoErrors(game);
    }

    /// <summary>
    /// A loss must switch off the enemies at once but keep the level itself until the player taps
    /// restart. The saved level stays at 2 throughout, and the reload comes up as Level_2 again.
    /// </summary>
    [Fact]
    public void A_loss_keeps_the_level_frames_the_player_and_restart_replays_the_same_level()
    {
        var content = GameSession.ContentWithLevels(2);
        var game = GameSession.Start(SaveFile(Record(2, 0)), contentRoot: content);
        game.Step(2);
        game.Tap(game.UI.startScreen!);
        var level = game.Data.CurrentLevel!;
        var player = game.Core.player!;
        var enemies = new List<SceneObject>();
        // The enemies are built as children of the level and given the flow controller's own list
        // inside the build callback. Both have entered that list once Build returns, which the
        // count of 2 confirms before the loss empties it.
        for (int i = 0; i < 2; i++)
            enemies.Add(GameFixture.Build(game.Scene, "Enemy_" + i, o =>
            {
                o.AddComponent<TestEnemy>();
                o.AddComponent<Tetherblade.Game.Enemies.EnemyController>().enabledEnemies = game.Core.enabledEnemies;
            }, level.SceneObject));
        Assert.Equal(2, game.Core.enabledEnemies!.Items.Count);
        game.Haptics.Played.Clear();

        game.Core.LevelLose();

        Assert.Equal(new[] { HapticPattern.Failure }, game.Haptics.Played);
        Assert.Equal(GameCore.GameState.Menu, game.Core.gameState);
        Assert.Equal(LevelController.LevelState.Failed, level.levelState);
        Assert.Empty(game.Core.enabledEnemies.Items);
        Assert.All(enemies, e => Assert.False(e.ActiveSelf));
        Assert.Equal("lose", game.ShownScreen());
        // The attempt went from 0 to 1 when the round started; the loss itself adds nothing to it
        // and leaves the level alone.
        Assert.Equal(Record(2, 1), game.SaveFile);
        var end = player.Transform.Position;
        game.Step(100);
        var rig = game.Core.cameraContainer!.Transform.Position;
        Assert.True(Vector3.DistanceSquared(new Vector3(end.X, 0f, end.Z), rig) < 1e-6f, $"rig at {rig}, player ground point {end}");

        // Counting starts after the loss, so the single reset comes from the tap on the lose
        // screen.
        int resets = 0;
        Channel(game, "Events/ResetEvent").OnEventRaised += () => resets++;
        game.Tap(game.UI.loseScreen!);

        Assert.True(level.IsDestroyed);
        Assert.Equal("Level_2", game.Data.CurrentLevel!.Name);
        Assert.Equal("start", game.ShownScreen());
        Assert.Equal(1, resets);
        Assert.Equal(Record(2, 1), game.SaveFile);
        AssertNoErrors(game);
    }

    /// <summary>
    /// The first session stops on the win screen without tapping on. Level 2 can then only come
    /// from what the win itself had written to the file.
    /// </summary>
    [Fact]
    public void Quitting_on_the_win_screen_keeps_the_advanced_level_for_the_next_run()
    {
        var content = GameSession.ContentWithLevels(2);
        var first = GameSession.Start(contentRoot: content);
        first.Step(2);
        first.Tap(first.UI.startScreen!);
        first.Core.LevelWin();

        // Uses the first session's data folder, so this run reads the file the win left behind.
        // The content folder is shared too, since it holds the Level_2 to be loaded.
        var second = GameSession.Start(dataFolder: first.DataFolder, contentRoot: content);
        second.Step(2);

        Assert.Equal(2, second.Data.levelNumber);
        Assert.Equal("Level_2", second.Data.CurrentLevel!.Name);
        Assert.Equal(1, second.Data.Attempt);
    }

    /// <summary>
    /// Two starts in a row are not merged: each one raises the channel, adds an attempt and sends
    /// its own report, so the second is reported as attempt 2 of the same level.
    /// </summary>
    [Fact]
    public void Start_twice_without_a_reload_raises_the_start_channel_twice_and_counts_two_rounds()
    {
        var game = GameSession.Start();
        game.Step(2);
        int starts = 0;
        Channel(game, "Events/StartEvent").OnEventRaised += () => starts++;

        // Calls the handler directly instead of tapping, because the first start already replaces
        // the start screen with the game screen.
        game.UI.OnButtonStart();
        game.UI.OnButtonStart();

        Assert.Equal(2, starts);
        Assert.Equal(Record(1, 2), game.SaveFile);
        Assert.Equal(new[] { "analytics.progression Start 1 1", "social.event round_start level=1(Int32) attempt=1(Int32)",
            "analytics.progression Start 1 2", "social.event round_start level=1(Int32) attempt=2(Int32)" }, game.Analytics.RoundCalls());
    }

    /// <summary>
    /// Keeps the progression calls and cuts off their common prefix, so "analytics.progression
    /// Start 1 1" becomes "Start 1 1". The other service calls are left out, which keeps the
    /// comparisons short.
    /// </summary>
    private static List<string> Progression(GameSession game) =>
        game.Analytics.Calls.FindAll(c => c.StartsWith("analytics.progression")).ConvertAll(c => c["analytics.progression ".Length..]);

    /// <summary>
    /// The first call after the start decides the round and the later ones must change nothing.
    /// With "win lose win" the first win saves level 2; if the last win counted as well, the file
    /// would hold level 3.
    /// </summary>
    [Theory]
    // the calls made after the start → the one report, the screen left up, the saved level
    [InlineData("win win lose", "Complete 1 1", "win", 2)]
    [InlineData("lose win lose", "Fail 1 1", "lose", 1)]
    [InlineData("win lose win", "Complete 1 1", "win", 2)]
    public void A_round_ends_once_whatever_calls_for_its_end_afterwards(string calls, string report, string screen, int savedLevel)
    {
        var content = GameSession.ContentWithLevels(2, 3);
        var game = GameSession.Start(contentRoot: content);
        game.Step(2);
        game.Tap(game.UI.startScreen!);
        Assert.True(game.Core.RoundRunning);

        // All three calls are made within one frame, so the guard against a second ending has to
        // take effect immediately rather than on the next update.
        foreach (var call in calls.Split(' '))
            if (call == "win") game.Core.LevelWin(); else game.Core.LevelLose();

        Assert.False(game.Core.RoundRunning);
        Assert.Equal(new[] { "Start 1 1", report }, Progression(game));
        Assert.Equal(screen, game.ShownScreen());
        Assert.Equal(Record(savedLevel, 1), game.SaveFile);
        Assert.Equal(GameCore.GameState.Menu, game.Core.gameState);
        AssertNoErrors(game);
    }

    /// <summary>
    /// Damage can still land on the player after a win. It must not turn the win into a loss, undo
    /// the saved level or send a second report.
    /// </summary>
    [Fact]
    public void A_lethal_blast_on_the_winner_leaves_the_win_standing_and_reports_no_failure()
    {
        var content = GameSession.ContentWithLevels(2);
        var game = GameSession.Start(contentRoot: content);
        game.Step(2);
        game.Tap(game.UI.startScreen!);
        game.Step(10);
        var player = game.Core.player!;
        game.Core.LevelWin();
        game.Step(1);

        // what a meteor cast before the win does when it lands on the player
        Tetherblade.Game.Enemies.Abilities.AreaDamage.Apply(player.Transform.Position, 5f, 100000);
        // Gives the game several frames after the hit, so a death handled later than the blast
        // itself would show up too.
        game.Step(5);

        Assert.Equal(PlayerController.PlayerState.Win, player.State);
        Assert.Equal("win", game.ShownScreen());
        Assert.Equal(new[] { "Start 1 1", "Complete 1 1" }, Progression(game));
        Assert.NotEqual(LevelController.LevelState.Failed, game.Data.CurrentLevel!.levelState);
        Assert.Equal(Record(2, 1), game.SaveFile);

        // the next round still starts and ends as usual
        game.Tap(game.UI.winScreen!);
        game.Step(1);
        game.Tap(game.UI.startScreen!);
        game.Core.player!.character!.Damage(100000);
        // The damage follows the start within the same frame and ends the round through the
        // player's death, not through a direct LevelLose call. It fails as level 2, attempt 2, so
        // ignoring damage after the earlier win did not carry over to the new player.
        Assert.Equal(new[] { "Start 1 1", "Complete 1 1", "Start 2 2", "Fail 2 2" }, Progression(game));
        Assert.Equal("lose", game.ShownScreen());
        AssertNoErrors(game);
    }

    /// <summary>
    /// The content for this test has level 2 but no level 0, -3 or 99, so those three choices fall
    /// back to level 1.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(99, 1)]
    public void A_debug_level_choice_loads_that_level_or_level_1_when_there_is_none(int chosen, int loaded)
    {
        var content = GameSession.ContentWithLevels(2);
        var game = GameSession.Start(contentRoot: content);
        game.Step(2);
        var old = game.Data.CurrentLevel!;
        game.Core.gameState = GameCore.GameState.Menu;

        game.Core.SetCheatLevel(chosen);
        game.Step(1);

        Assert.True(old.IsDestroyed);
        Assert.Equal(loaded, game.Data.levelNumber);
        Assert.Equal($"Level_{loaded}", game.Data.CurrentLevel!.Name);
        // The file gets the level that was loaded, not the number chosen, so a choice of 99 is
        // saved as 1. The attempt stays 0 because loading a level starts no round.
        Assert.Equal(Record(loaded, 0), game.SaveFile);
        Assert.Equal("start", game.ShownScreen());
        Assert.Equal(1, game.LiveCount<PlayerController>());
    }

    /// <summary>
    /// Raising a channel by hand is only the signal that a round has ended. Unlike LevelWin and
    /// LevelLose, it must not save, report or change the level's state.
    /// </summary>
    [Theory]
    [InlineData("Events/GameWinEvent", "win", HapticPattern.Success)]
    [InlineData("Events/GameOverEvent", "lose", HapticPattern.Failure)]
    public void The_win_and_game_over_channels_switch_the_screen_and_the_state_and_touch_nothing_else(string channel, string screen, HapticPattern haptic)
    {
        var game = GameSession.Start();
        game.Step(2);
        game.UI.OnButtonStart();
        // The file and the number of reports are noted after the start, because the start itself
        // writes and reports.
        string saved = game.SaveFile!;
        int reports = game.Analytics.Calls.Count;
        var level = game.Data.CurrentLevel!;
        game.Haptics.Played.Clear();

        Channel(game, channel).RaiseEvent();

        Assert.Equal(screen, game.ShownScreen());
        Assert.Equal(GameCore.GameState.Menu, game.Core.gameState);
        Assert.Equal(new[] { haptic }, game.Haptics.Played);
        Assert.Equal(saved, game.SaveFile);
        Assert.Equal(reports, game.Analytics.Calls.Count);
        // Spawn is the state the start had set. LevelLose would have moved it to Failed, so this
        // separates the channel from the full loss.
        Assert.Equal(LevelController.LevelState.Spawn, level.levelState);

        // once the flow controller is switched off it no longer listens
        game.Core.Enabled = false;
        // Puts a known screen up before the second raise; if the controller still listened, the
        // win or lose screen would replace it.
        game.UI.ShowStartScreen();
        Channel(game, channel).RaiseEvent();
        Assert.Equal("start", game.ShownScreen());
    }

    /// <summary>
    /// A failed save must cost only the save. The round still starts, and the counting goes on in
    /// memory.
    /// </summary>
    [Fact]
    public void An_unwritable_data_folder_leaves_the_old_file_as_it_was_and_the_game_plays_on()
    {
        string saved = Record(1, 3);
        var game = GameSession.Start(folder =>
        {
            // The record is written first, since the next line blocks further saving in that
            // folder.
            SaveFile(saved)(folder);
            GameFixture.MakeUnwritable(Path.Combine(folder, "data"), "USER_DATA.json.tmp");
        });
        game.Step(2);

        game.Tap(game.UI.startScreen!);

        Assert.Equal(saved, game.SaveFile);
        Assert.Equal("game", game.ShownScreen());
        Assert.Equal(GameCore.GameState.Playing, game.Core.gameState);
        // The report says attempt 4 while the file still holds 3, so the report takes its number
        // from memory and not from disk.
        Assert.Equal(new[] { "analytics.progression Start 1 4", "social.event round_start level=1(Int32) attempt=4(Int32)" }, game.Analytics.RoundCalls());
        Assert.Contains(game.Log.Lines, l => l.Contains("could not save USER_DATA"));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// The save text breaks off in the middle of a key. The level 5 that can still be read from it
    /// must not be used: the game starts at level 1, writes the defaults and keeps the damaged file
    /// under another name.
    /// </summary>
    [Fact]
    public void A_garbage_save_file_is_kept_aside_and_the_game_starts_from_the_defaults()
    {
        var game = GameSession.Start(SaveFile("{\"dataVersion\":0,\"level\":5,\"zo"));
        game.Step(2);

        Assert.Equal(Defaults, game.SaveFile);
        Assert.Single(Directory.GetFiles(Path.Combine(game.DataFolder, "data"), "USER_DATA.json.unreadable-*"));
        Assert.Equal(1, game.Data.levelNumber);
        Assert.Equal("start", game.ShownScreen());
        // Recovering from a damaged save is not counted as an error.
        AssertNoErrors(game);
    }

    [Fact]
    public void Without_a_level_1_template_no_level_or_player_is_made_and_start_still_runs_its_other_steps()
    {
        var content = GameSession.ContentWithLevels();
        // Level 1 is what other missing levels fall back to, so with its template gone there is
        // nothing left to load.
        File.Delete(Path.Combine(content, "Prefabs", "Levels", "Level_1.json"));
        var game = GameSession.Start(contentRoot: content);
        game.Step(2);

        Assert.Contains(game.Log.Lines, l => l.Contains("level 1 template is missing"));
        Assert.Equal("level 1 cannot be loaded: the level 1 template is missing (Prefabs/Levels/Level_1.json)", game.Host.Platform.Fault);
        Assert.Null(game.Data.CurrentLevel);
        Assert.Equal(0, game.LiveCount<PlayerController>());
        Assert.Equal("start", game.ShownScreen());

        // With neither level nor player present, the start must still switch the screen and count
        // the attempt.
        game.Tap(game.UI.startScreen!);
        game.Step(3);
        Assert.Equal("game", game.ShownScreen());
        Assert.Equal(Record(1, 1), game.SaveFile);
    }

    /// <summary>
    /// The first text breaks off and is reported at the root, $; the second is valid JSON with a
    /// word where a number belongs, so the message carries the path down to that field.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Level_2\", ", "Prefabs/Levels/Level_2.json: $: malformed JSON")]
    [InlineData("{ \"name\": \"Level_2\", \"components\": [ { \"type\": \"LevelController\", \"spawnInterval\": \"soon\" } ] }",
        "Prefabs/Levels/Level_2.json: $.components[0].spawnInterval: expected a number")]
    public void A_level_file_that_cannot_be_loaded_is_one_error_and_the_platforms_fault_not_level_1(string text, string where)
    {
        var content = GameSession.ContentWithLevels();
        File.WriteAllText(Path.Combine(content, "Prefabs", "Levels", "Level_2.json"), text);
        // The level is asked for through the launch setting, so the broken file is the first level
        // this session tries to load.
        var game = GameSession.Start(contentRoot: content, platformSetup: p => p.Settings.SetInt(GameCore.LaunchLevelKey, 2));
        game.Step(3);

        string fault = game.Host.Platform.Fault!;
        Assert.StartsWith("level 2 cannot be loaded: " + where, fault);
        Assert.Equal(1, game.Log.ErrorCount);
        Assert.Contains(fault, game.Log.Lines);
        Assert.Null(game.Data.CurrentLevel);            // not swapped for level 1: the fault is shown, not hidden
        Assert.Equal(0, game.LiveCount<PlayerController>());
        Assert.Equal(2, game.Data.Level);
    }

    /// <summary>
    /// The pointer is held for three frames in the menu and again during a round, at the same
    /// position. Only the game state differs between the two presses.
    /// </summary>
    [Fact]
    public void In_a_round_the_pointer_reaches_the_player_and_in_the_menu_it_does_not()
    {
        var game = GameSession.Start();
        game.Step(2);
        var pointer = game.Host.Pointer;
        pointer.Position = new Vector2(540f, 1000f);

        pointer.Press();
        game.Step(3);
        Assert.False(game.Core.player!.touched);
        pointer.Release();
        game.Step(3);

        game.Tap(game.UI.startScreen!);
        game.Ui.Layout();
        // Layout runs first so that the hit test sees the screen just shown. Null means no UI
        // element lies under the pointer, so the press that follows is free to reach the player.
        Assert.Null(game.Ui.HitTest(game.Ui.ScreenToReference(pointer.Position)));
        pointer.Press();
        game.Step(1);
        Assert.True(game.Core.player!.touched);
        pointer.Release();
        game.Step(1);
        Assert.False(game.Core.player.touched);
    }

    /// <summary>
    /// Does nothing on its turn, so the enemies in the loss test change only through what the loss
    /// does to them.
    /// </summary>
    private sealed class TestEnemy : Tetherblade.Game.Enemies.EnemyAI
    {
        public override void Behavior() { }
    }

    [Fact]
    public void With_the_local_services_a_started_round_lands_in_the_event_log_with_level_1_and_attempt_1()
    {
        var game = GameSession.Start(localServices: true);
        game.Step(2);
        game.Tap(game.UI.startScreen!);

        var lines = File.ReadAllLines(Path.Combine(game.DataFolder, "analytics", "events.jsonl"));
        var reports = new List<string>();
        // Every line of the log is a JSON document of its own. The strings are taken out before
        // the document is disposed at the end of each pass.
        foreach (var line in lines)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var e = doc.RootElement;
            // The raw text keeps the JSON types visible: progression values are written as strings
            // ("1"), while level and attempt are numbers (1).
            reports.Add($"{e.GetProperty("service").GetString()}.{e.GetProperty("operation").GetString()} {e.GetProperty("arguments").GetRawText()}");
        }
        Assert.Equal(new[]
        {
            "social.init {}",
            "analytics.initialize {}",
            "social.initComplete {}",
            "social.activateApp {}",
            """analytics.progression {"status":"Start","progression01":"1","progression02":"1"}""",
            """social.logAppEvent {"logEvent":"round_start","valueToSum":null,"parameters":{"level":1,"attempt":1}}""",
        }, reports);
        AssertNoErrors(game);
    }

    [Theory]
    // level asked for at launch (none: not asked) → level loaded and saved
    [InlineData(null, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void A_level_asked_for_at_launch_replaces_the_saved_one(int? asked, int loaded)
    {
        var content = GameSession.ContentWithLevels(2, 3);
        // With null no setting is written and the saved level 3 stands. A setting of 0 does count
        // as asked for, but names no level and gives level 1. The saved attempt count of 7 is kept
        // in all three cases.
        var game = GameSession.Start(SaveFile(Record(3, 7)), contentRoot: content,
            platformSetup: p => { if (asked is int n) p.Settings.SetInt(GameCore.LaunchLevelKey, n); });
        game.Step(2);

        Assert.Equal(loaded, game.Data.levelNumber);
        Assert.Equal($"Level_{loaded}", game.Data.CurrentLevel!.Name);
        Assert.Equal(Record(loaded, 7), game.SaveFile);
    }
}
