/*
 * Checks that haptic and sound calls reach the platform only while the save file allows them, and
 * that the start screen's switches show and rewrite that save. Each scenario builds a scene from a
 * save text, puts a recorder in the scene's platform and adds the game data before it calls
 * anything. The theory tables pair a method name with the expected pattern, or clip and volume,
 * and the tests call the method by reflection. The haptic methods are static and get no scene, so
 * the call has to follow the setup of the scene it should act on.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation;
using static Tetherblade.Game.Tests.Presentation.PresentationFixture;

namespace Tetherblade.Game.Tests.Presentation;

public class FeedbackTests
{
    public static TheoryData<string, HapticPattern> Haptics => new()
    {
        { nameof(HapticManager.HapticSuperLight), HapticPattern.Selection },
        { nameof(HapticManager.HapticLight), HapticPattern.LightImpact },
        { nameof(HapticManager.HapticMedium), HapticPattern.MediumImpact },
        { nameof(HapticManager.HapticHeavy), HapticPattern.HeavyImpact },
        { nameof(HapticManager.HapticLevelPassed), HapticPattern.Success },
        { nameof(HapticManager.HapticGameOver), HapticPattern.Failure },
    };

    /// <summary>
    /// The null target and null argument list fit only a static method without parameters, and
    /// GetMethod finds only public ones. A name that matches nothing gives null, so the test fails
    /// at Invoke.
    /// </summary>
    private static void CallHaptic(string name) => typeof(HapticManager).GetMethod(name)!.Invoke(null, null);

    [Theory]
    [MemberData(nameof(Haptics))]
    public void Each_haptic_plays_its_pattern_only_while_vibration_is_saved_on(string operation, HapticPattern pattern)
    {
        foreach (bool vibration in new[] { true, false })
        {
            // Each pass gets its own scene and recorder, so the pass with vibration off can't see
            // what the first one played.
            var scene = SceneWithContent(SaveFile(sound: true, vibration));
            var haptics = new NoHaptics();
            scene.Platform.Haptics = haptics;
            AddGameData(scene);

            CallHaptic(operation);

            // The whole list is compared, so with vibration on a pattern played twice fails just
            // as a missing one does.
            Assert.Equal(vibration ? new[] { pattern } : Array.Empty<HapticPattern>(), haptics.Played);
        }
    }

    private sealed class Sounds
    {
        public readonly Scene Scene;
        public readonly RecordingAudio Audio = new();
        public readonly AudioManager Manager;
        public readonly SceneObject Listener;

        public Sounds(bool sound, int fireworkClips = 1)
        {
            Scene = SceneWithContent(SaveFile(sound, vibration: true));
            Scene.Platform.Audio = Audio;
            AddGameData(Scene);
            // The listener stands away from the origin, so a sound played at the default position
            // fails the position check.
            Listener = GameFixture.Build(Scene, "Camera", o => { o.AddComponent<Engine.Camera>(); o.Transform.Position = new Vector3(3f, 12f, -7f); });
            var fireworks = new AudioClip[fireworkClips];
            // The clips share one Synth name, so the name can't tell which was picked; the tests
            // compare the clip objects with the manager's array instead.
            for (int i = 0; i < fireworkClips; i++) fireworks[i] = new AudioClip { Synth = "fireworks" };
            Manager = GameFixture.Build(Scene, "Audio", o =>
            {
                var m = o.AddComponent<AudioManager>();
                m.tap = new AudioClip { Synth = "tap" };
                m.gameOver = new AudioClip { Synth = "game_over" };
                m.levelPassed = new AudioClip { Synth = "level_passed" };
                m.fireworks = fireworks;
            }).GetComponent<AudioManager>()!;
        }
    }

    public static TheoryData<string, string, float> SoundOperations => new()
    {
        { nameof(AudioManager.Tap), "tap", 2f },
        { nameof(AudioManager.GameOver), "game_over", 2f },
        { nameof(AudioManager.Fireworks), "fireworks", 1.5f },
        { nameof(AudioManager.LevelPassed), "level_passed", 1.2f },
    };

    [Theory]
    [MemberData(nameof(SoundOperations))]
    public void Each_sound_plays_once_at_the_listener_with_its_volume_only_while_sound_is_saved_on(string operation, string synth, float volume)
    {
        var on = new Sounds(sound: true);
        typeof(AudioManager).GetMethod(operation)!.Invoke(on.Manager, null);

        // Single fails on no sound as well as on two, and hands back the one entry for its clip,
        // place and volume to be checked.
        var (clip, at, played) = Assert.Single(on.Audio.Played);
        Assert.Equal((synth, volume), (clip.Synth, played));
        Assert.Equal(on.Listener.Transform.Position, at);

        var off = new Sounds(sound: false);
        typeof(AudioManager).GetMethod(operation)!.Invoke(off.Manager, null);
        Assert.Empty(off.Audio.Played);
    }

    [Fact]
    public void Fireworks_pick_among_their_clips_uniformly_and_a_single_clip_every_time()
    {
        var single = new Sounds(sound: true, fireworkClips: 1);
        for (int i = 0; i < 20; i++) single.Manager.Fireworks();
        Assert.All(single.Audio.Played, p => Assert.Same(single.Manager.fireworks[0], p.clip));
        // Assert.All passes on an empty list, so the count is what proves that all 20 calls played
        // something.
        Assert.Equal(20, single.Audio.Played.Count);

        // An even pick gives each clip about 100 of the 300 plays with a standard deviation near
        // 8, so 60 to 140 leaves room for chance, while a clip that is left out counts 0 and
        // fails.
        var three = new Sounds(sound: true, fireworkClips: 3);
        for (int i = 0; i < 300; i++) three.Manager.Fireworks();
        var counts = new int[3];
        // IndexOf gives -1 for a clip that isn't in the array, and the index then throws, so a
        // foreign clip fails the test too.
        foreach (var p in three.Audio.Played) counts[Array.IndexOf(three.Manager.fireworks, p.clip)]++;
        Assert.All(counts, c => Assert.InRange(c, 60, 140));
    }

    private static (Scene scene, StartScreenUI screen, Toggle sound, Toggle vibration) StartScreen(string saveFile)
    {
        var scene = SceneWithContent(saveFile);
        AddGameData(scene);
        Toggle? sound = null, vibration = null;
        var screen = GameFixture.Build(scene, "StartScreen", o =>
        {
            var s = o.AddComponent<StartScreenUI>();
            s.soundToggle = sound = scene.CreateObject("Sound", o).AddComponent<Toggle>();
            s.vibrationToggle = vibration = scene.CreateObject("Vibration", o).AddComponent<Toggle>();
            // The listeners are wired by hand because the screen is built in code; without them a
            // click would not reach the screen's handlers.
            sound.onValueChanged.AddListener(s.OnSoundChanged);
            vibration.onValueChanged.AddListener(s.OnVibrationChanged);
        }).GetComponent<StartScreenUI>()!;
        return (scene, screen, sound!, vibration!);
    }

    [Fact]
    public void The_start_screen_switches_show_the_saved_values_and_save_every_change()
    {
        // The two saved values differ, so switches bound to each other's setting would show up in
        // the next check.
        var (scene, _, sound, vibration) = StartScreen(SaveFile(sound: false, vibration: true));
        var haptics = new NoHaptics();
        scene.Platform.Haptics = haptics;
        Assert.Equal((false, true), (sound.isOn, vibration.isOn));

        sound.Click(Vector2.Zero);
        // The whole save is compared, so a click that also changed another field would fail.
        Assert.Equal(SaveFile(sound: true, vibration: true), GameFixture.ReadSaveFile(scene));

        vibration.Click(Vector2.Zero);
        Assert.Equal(SaveFile(sound: true, vibration: false), GameFixture.ReadSaveFile(scene));
        HapticManager.HapticLight();
        // The recorder has been in place since before the clicks, so this also shows that
        // switching vibration off made no buzz.
        Assert.Empty(haptics.Played);

        // switching vibration back on answers with a buzz, which proves it works
        vibration.Click(Vector2.Zero);
        Assert.Equal(SaveFile(sound: true, vibration: true), GameFixture.ReadSaveFile(scene));
        Assert.Equal(new[] { HapticPattern.LightImpact }, haptics.Played);
    }
}
