/*
 * Plays seeded rounds and practice scenes headlessly and judges them by two records: the
 * feedback's own sound log and the requests that reached the recording audio output. A round
 * writes a save file, starts a session on built test content, attaches the automatic player and
 * steps once; tests then step on and compare the records. Other tests watch the clock, camera and
 * random numbers to show that presentation leaves play unchanged. Static lookups go through the
 * current scene, so a scene is made current before its feedback is read.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Level;
using Tetherblade.Game.Presentation;
using Tetherblade.Game.Tests.Level;
using Xunit.Abstractions;

namespace Tetherblade.Game.Tests.Presentation;

/// <summary>Whole rounds played by the built-in player, read through the sounds they asked for.</summary>
public class SoundEventsTests
{
    private readonly ITestOutputHelper _output;

    public SoundEventsTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Built on first use and then shared, so the tests that play this content do not write it
    /// again.
    /// </summary>
    private static readonly Lazy<string> Shooters = new(() => TestLevels.Content(null,
        new[] { new[] { new TestLevels.Unit("Prefabs/Enemies/Archer", 2), new TestLevels.Unit("Prefabs/Enemies/Knife", 1) } },
        new[] { new[] { new TestLevels.Unit("Prefabs/Enemies/MageFire", 2), new TestLevels.Unit("Prefabs/Enemies/Archer", 1) } }));

    /// <summary>
    /// The save is written in the prepare step so that the session starts with it: level 1, with
    /// the sound flag left out or set to false. The recorder is installed before the caller's setup
    /// runs. One step is taken before returning, so callers see a session that is already running.
    /// </summary>
    private static (GameSession s, RecordingAudio audio) Round(string content, Action<Platform>? setup = null, int seed = 0, bool sound = true)
    {
        var audio = new RecordingAudio();
        var s = GameSession.Start(prepare: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), sound ? """{"level":1}""" : """{"level":1,"sound":false}""");
        }, contentRoot: content, platformSetup: p => { p.Audio = audio; setup?.Invoke(p); }, seed: seed);
        Autoplayer.Attach(s.Scene, s.Host.Pointer);
        s.Step();
        return (s, audio);
    }

    private static GameFeedback Feedback(GameSession s) { s.Scene.MakeCurrent(); return GameFeedback.Instance!; }

    /// <summary>The records that reach the output: the whoosh is a held loop, and one figure's cue sounds
    /// once a frame however many of its colliders a blow found.</summary>
    internal static int Heard(List<SoundLog.Record> log)
    {
        // Three HitFlesh records from source 7 in one frame count once, while two records with
        // source 0 in that frame count twice, which makes 3. Source 0 names no figure, so those
        // records cannot be merged.
        var sounds = log.Where(r => r.Cue != SoundCue.Swing).ToList();
        return sounds.Count(r => r.SourceId == 0) + sounds.Where(r => r.SourceId != 0).Select(r => (r.Frame, r.Cue, r.SourceId)).Distinct().Count();
    }

    [Fact]
    public void A_round_against_shooters_asks_for_hook_hit_death_wind_up_and_shot_sounds_in_the_order_play_gives_them()
    {
        var (s, audio) = Round(Shooters.Value);
        var level = s.Data.CurrentLevel!;
        // The limit is 180 seconds at 60 frames each; running out of it makes StepUntil return
        // false and fails the test.
        Assert.True(s.Host.StepUntil(() => level.levelState is LevelController.LevelState.Win or LevelController.LevelState.Failed, 60 * 180), "the round never ended");
        var log = Feedback(s).Sounds.ToList();
        _output.WriteLine($"{log.Count} sounds; {string.Join(", ", Enum.GetValues<SoundCue>().Select(c => $"{c} {log.Count(r => r.Cue == c)}"))}");

        // These checks also keep the later loops from passing on a log that lacks the cues they
        // examine.
        foreach (var cue in new[] { SoundCue.HookThrow, SoundCue.HookCatch, SoundCue.Swing, SoundCue.HitFlesh, SoundCue.EnemyDeath, SoundCue.WindUp, SoundCue.Shot, SoundCue.ProjectileImpact })
            Assert.Contains(log, r => r.Cue == cue);
        for (int i = 1; i < log.Count; i++) Assert.True(log[i - 1].Frame <= log[i].Frame, "the log runs in frame order");

        // a hook is caught only after it was thrown, once per throw
        bool thrown = false;
        // A catch uses up the throw before it, so two catches in a row fail. A throw that is never
        // caught is allowed.
        foreach (var r in log)
        {
            if (r.Cue == SoundCue.HookThrow) thrown = true;
            if (r.Cue == SoundCue.HookCatch) { Assert.True(thrown, $"a catch with no throw before it at frame {r.Frame}"); thrown = false; }
        }

        // each enemy's shot comes after its own wind-up, one wind-up per shot; each sounds like its kind
        var windUps = new Dictionary<int, int>();
        // Keeps a balance for each enemy: a wind-up adds one and a shot spends one. A balance left
        // over at the end is fine, for instance when an enemy dies before it shoots. Two shots
        // after a single wind-up fail on the second.
        foreach (var r in log)
        {
            if (r.Cue == SoundCue.WindUp) windUps[r.SourceId] = windUps.GetValueOrDefault(r.SourceId) + 1;
            if (r.Cue != SoundCue.Shot) continue;
            Assert.True(windUps.GetValueOrDefault(r.SourceId) > 0, $"{r} came with no wind-up");
            windUps[r.SourceId]--;
            // This content has three kinds of shooter, so a name that starts with neither Archer
            // nor Knife belongs to the fire mage.
            string expected = r.SourceName!.StartsWith("Archer") ? "shot_bow" : r.SourceName.StartsWith("Knife") ? "shot_knife" : "shot_fire";
            Assert.Equal(expected, r.Synth);
        }
        Assert.Contains(log, r => r.Cue == SoundCue.WindUp && r.Synth == "windup_bow");

        // an enemy dies only after the blade has hit it, in the same frame as the killing blow or later
        foreach (var death in log.Where(r => r.Cue == SoundCue.EnemyDeath))
            Assert.Contains(log, r => r.Cue == SoundCue.HitFlesh && r.SourceId == death.SourceId && r.Frame <= death.Frame);

        // every sound asked for reached the output (sound on), placed within the screen
        Assert.Equal(Heard(log), audio.Sounds.Count);
        Assert.All(audio.Sounds, q => Assert.InRange(q.Pan, -0.8f, 0.8f));
        // With 100 sounds, at least 51 different pitches are needed.
        Assert.True(audio.Sounds.Select(q => q.Pitch).Distinct().Count() > audio.Sounds.Count / 2, "repeats should not all sound alike");
        Assert.True(audio.LoudestLoop > 0f, "the swing's whoosh never sounded");
        Assert.Equal(0, s.Log.ErrorCount);
    }

    [Fact]
    public void With_the_sound_switch_off_the_log_still_fills_but_nothing_plays_and_the_output_is_muted()
    {
        var (s, audio) = Round(Shooters.Value);
        // Switched off through the live data and not the save, so the change must take effect in a
        // session already under way.
        s.Data.Sound = false;
        s.Step(60 * 20);
        // Total shows that play did make sounds, which gives the empty output below its meaning.
        Assert.True(Feedback(s).Sounds.Total > 0);
        Assert.Empty(audio.Sounds);
        Assert.Equal(0f, audio.LoudestLoop);
        Assert.True(audio.Muted);
        // Silence is asked for as a change to a null track, so the last entry is null and not
        // merely missing.
        Assert.Null(audio.MusicChanges[^1]);

        s.Data.Sound = true;
        // Gives the running scene two frames to notice the switch before the output is read.
        s.Step(2);
        Assert.False(audio.Muted);
        Assert.NotNull(audio.MusicChanges[^1]);
    }

    // the save's zone is the zone of the level copied in, whatever the file said; a level outside the
    // zones keeps the saved number, and numbers past the music list start from its top again
    [Theory]
    [InlineData(1, 3, "Meadow")]
    [InlineData(8, 1, "Snowfield")]
    [InlineData(16, 1, "Lagoon")]
    [InlineData(23, 2, "Fortress")]
    [InlineData(0, 5, "Meadow")]
    public void The_menu_has_its_music_and_play_takes_the_saved_zones_track(int level, int savedZone, string track)
    {
        var audio = new RecordingAudio();
        // Level 0 is a marker for content outside the campaign: a small level with one post is
        // built, and Math.Max(1, 0) puts level 1 in the save. Other rows pass null and play the
        // shipped content.
        string? content = level == 0 ? TestLevels.Content(null, new[] { new[] { new TestLevels.Unit("Post", 1) } }) : null;
        var s = GameSession.Start(prepare: folder =>
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            // With two dollar signs, doubled braces insert values and single ones stay as JSON.
            // The first row writes {"level":1,"zone":3} and still expects Meadow.
            File.WriteAllText(Path.Combine(folder, "data", "USER_DATA.json"), $$"""{"level":{{Math.Max(1, level)}},"zone":{{savedZone}}}""");
        }, contentRoot: content, platformSetup: p => p.Audio = audio);
        s.Step(2);
        // Checked before the tap, so the zone's track that follows is known to replace the menu's.
        Assert.Equal("Menu", audio.MusicChanges[^1]!.Name);
        s.Tap(s.UI.startScreen!);
        Assert.Equal(track, audio.MusicChanges[^1]!.Name);
    }

    [Fact]
    public void A_boss_brings_its_music_and_its_cue_with_the_effects_ducked_and_a_loss_its_own_music()
    {
        var (s, audio) = Round(TestLevels.Content(null, new[] { new[] { new TestLevels.Unit("Prefabs/Enemies/Bosses/BossViking", 1, Boss: true) } }));
        s.Tap(s.UI.startScreen!);
        // The boss bar becoming active is the sign that the boss has arrived; one further step
        // lets the sound and music requests go out.
        Assert.True(s.Host.StepUntil(() => s.UI.bossHealthBar!.ActiveSelf, 60 * 20), "no boss came");
        s.Step();
        Assert.Equal("Boss", audio.MusicChanges[^1]!.Name);
        // Single also fails on a repeat, so the cue must be asked for exactly once.
        var cue = Assert.Single(audio.Sounds, q => q.Synth == "boss_cue");
        Assert.True(cue.Cue, "the boss's cue must stand above the ducking");
        Assert.Single(audio.Ducks);

        // Far more damage than the player can survive, which brings the loss about through the
        // character's own damage path.
        s.Core.player!.character!.Damage(10_000);
        s.Step();
        Assert.Equal("lose", s.ShownScreen());
        Assert.Equal("Lose", audio.MusicChanges[^1]!.Name);
    }

    private static readonly Lazy<string> Fighters = new(() => TestLevels.Content(null,
        new[] { new[] { new TestLevels.Unit("Prefabs/Enemies/Melee", 3), new TestLevels.Unit("Prefabs/Enemies/Archer", 2) } }));

    [Theory]
    [InlineData(SoundCue.HitFlesh, 2, 4)]     // a blade hit: 0.05 s at 60 frames a second
    [InlineData(SoundCue.PlayerHurt, 5, 7)]   // the player's hurt: 0.09 s
    public void A_blow_holds_game_time_for_a_few_frames_then_gives_back_the_scale_it_found(SoundCue blow, int fewest, int most)
    {
        var (s, _) = Round(Fighters.Value);
        var clock = s.Scene.Clock;
        // A value other than 1 tells restoring the found scale apart from simply resetting the
        // clock to 1.
        clock.TimeScale = 1.5f;   // as the debug panel may set it
        var feedback = Feedback(s);
        Assert.True(s.Host.StepUntil(() => feedback.Sounds.CountOf(blow) > 0, 60 * 90), $"no {blow} came");
        // StepUntil stops on the frame in which the cue is logged, so the hold must already be in
        // force by the end of that frame.
        Assert.Equal(0f, clock.TimeScale);
        // 0.05 s is 3 frames and 0.09 s is 5.4, so the rows allow one or so either way. The cap of
        // 60 ends the loop if the scale never comes back, and the range check then fails.
        int held = 0;
        while (clock.TimeScale == 0f && held < 60) { s.Step(); held++; }
        // time stands still meanwhile, so nothing can land a second blow that would lengthen it
        Assert.InRange(held, fewest, most);
        Assert.Equal(1.5f, clock.TimeScale);
    }

    /// <summary>Rounds, hits and deaths of a seeded run, with motion reduced or not.</summary>
    private static (string events, int flashes, int shaken, float scene) Run(bool reduceMotion, bool sound = true)
    {
        // The motion setting goes in through platform setup, before the scene starts, and the seed
        // is fixed so that runs differ only in the switches passed.
        var (s, _) = Round(Fighters.Value, p => p.Settings.SetInt(GameFeedback.ReduceMotionKey, reduceMotion ? 1 : 0), seed: 7, sound: sound);
        var feedback = Feedback(s);
        int flashes = 0, shaken = 0;
        // Runs a fixed 9000 frames rather than until a result, so that two runs cover the same
        // span. The planted blasts fall on frames 300, 900 and so on up to 8700, 15 in all.
        for (int f = 0; f < 60 * 150; f++)
        {
            s.Step();
            // Camera.Main and the static blast call act on the current scene, so it is set again
            // each frame.
            s.Scene.MakeCurrent();
            if (Engine.Camera.Main is { } cam && cam.shakeOffset != Vector3.Zero) shaken++;
            if (feedback.Flashes.Lighting > 0) flashes++;
            // a shake only ever comes from a blast or a landing; give this round some so both settings see them
            if (f % 600 == 300) GameFeedback.MeteorBlast(Vector3.Zero);
        }
        var log = feedback.Sounds.ToList();
        // Joins analytics calls, logged sounds with their frame and place, and the final state
        // into one text, so a single differing event makes two runs unequal.
        string events = string.Join("\n", s.Analytics.Calls) + "\n" + string.Join("\n", log.Select(r => $"{r.Frame} {r.Cue} {r.Synth} {r.At}"))
            + $"\nlevel {s.Data.Level} attempt {s.Data.Attempt} hp {s.Core.player?.character?.Health} at {s.Core.player?.Transform.Position}";
        s.Scene.MakeCurrent();
        // The next random value acts as a fingerprint: a run that had drawn more or fewer numbers
        // would be expected to return another one.
        return (events, flashes, shaken, s.Scene.Random.Value);
    }

    [Fact]
    public void Shake_and_flashes_change_nothing_in_play_reduce_motion_only_turns_them_off()
    {
        var moving = Run(reduceMotion: false);
        var still = Run(reduceMotion: true);
        _output.WriteLine($"motion on: {moving.flashes} frames with a flash, {moving.shaken} shaken; reduced: {still.flashes}, {still.shaken}");
        // Both effects must occur with motion on, or the zeros of the reduced run would prove
        // nothing.
        Assert.True(moving.flashes > 0 && moving.shaken > 0, "the round had neither flash nor shake to compare");
        Assert.Equal(0, still.flashes);
        Assert.Equal(0, still.shaken);
        Assert.Equal(moving.events, still.events);
        Assert.Equal(moving.scene, still.scene);

        // nor does the sound switch: the win screen's fireworks pick their clip from the presentation's numbers
        var silent = Run(reduceMotion: false, sound: false);
        // Makes sure the compared stretch includes the end of a round, not just fighting.
        Assert.Contains("round_end", moving.events);
        Assert.Equal(moving.events, silent.events);
        Assert.Equal(moving.scene, silent.scene);
    }

    [Fact]
    public void Asking_for_sounds_never_draws_from_the_games_seeded_numbers()
    {
        // Both sessions share content, seed and step count, so their generators stand at the same
        // point before one of them asks for 400 extra sounds.
        var (a, _) = Round(Shooters.Value, seed: 3);
        var (b, _) = Round(Shooters.Value, seed: 3);
        b.Scene.MakeCurrent();
        for (int i = 0; i < 200; i++) { GameFeedback.HookThrown(new Vector3(i, 0f, 0f)); GameFeedback.ShockWave(Vector3.Zero); }
        b.Scene.MakeCurrent();
        float fromB = b.Scene.Random.Value;
        a.Scene.MakeCurrent();
        Assert.Equal(a.Scene.Random.Value, fromB);
    }
}

/// <summary>The practice scenes put every shooter and ability to work; each is heard in its own voice.</summary>
public class PracticeSoundTests
{
    private readonly ITestOutputHelper _output;

    public PracticeSoundTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Runs a practice scene for the given seconds at 60 frames each, with no pointer input from
    /// the test. It makes the checks common to the scenes, on errors, sounds delivered and music,
    /// then hands back the log for the caller's own checks.
    /// </summary>
    private List<SoundLog.Record> Play(string scene, int seconds)
    {
        var audio = new RecordingAudio();
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            ContentAssemblies = [GameContent.Assembly],
            IsolatedContent = true,
            Platform = new Platform { DataFolder = GameFixture.NewDataFolder(), Audio = audio },
            Log = new LogBook { Sink = null, Record = true },
        });
        host.LoadScene(scene);
        host.Step(seconds * 60);
        host.Scene.MakeCurrent();
        var log = GameFeedback.Instance!.Sounds.ToList();
        _output.WriteLine($"{scene}: " + string.Join(", ", log.GroupBy(r => r.Synth).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}")));
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Equal(SoundEventsTests.Heard(log), audio.Sounds.Count);
        Assert.Equal("Menu", audio.MusicChanges[^1]!.Name);
        return log;
    }

    [Fact]
    public void The_range_sounds_every_shooters_own_wind_up_and_shot_and_the_meteor_and_ice_wall()
    {
        // Reduced to a set because only presence matters here; 40 seconds is 2400 frames for each
        // shooter to wind up and fire.
        var synths = Play("Scenes/Range", 40).Select(r => r.Synth).ToHashSet();
        foreach (var kind in new[] { "bow", "knife", "magic", "fire", "frost", "void", "cannon", "spit" })
        {
            Assert.Contains("windup_" + kind, synths);
            Assert.Contains("shot_" + kind, synths);
        }
        foreach (var s in new[] { "meteor_fall", "meteor_blast", "ice_rise", "projectile_impact" }) Assert.Contains(s, synths);
    }

    [Fact]
    public void The_boss_arena_sounds_landings_meteors_and_ice()
    {
        // Checked by cue and not by synth name, so this test does not depend on which clip a cue
        // picks.
        var log = Play("Scenes/BossArena", 60);
        foreach (var cue in new[] { SoundCue.ShockWave, SoundCue.MeteorFall, SoundCue.MeteorBlast, SoundCue.IceRise, SoundCue.Shot })
            Assert.Contains(log, r => r.Cue == cue);
    }
}
