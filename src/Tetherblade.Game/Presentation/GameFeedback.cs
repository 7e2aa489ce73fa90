using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// What play sounds and feels like: the game's raise points call the class-level operations here, and this
/// turns them into sounds placed across the screen, a hit-stop, a shake and a flash, and picks the music.
/// Every sound asked for is written to <see cref="Sounds"/>, sound on or off, so headless runs see them.
/// Repeats stray in pitch and timing by a random source of its own: the game's seeded one is never drawn
/// from here, and shake and flash touch only what is drawn, so neither changes a round.
/// </summary>
public class GameFeedback : Component
{
    /// <summary>Stored settings: the two volumes in percent, and the motion switch (1 = shake and flashes off).</summary>
    public const string MusicVolumeKey = "audio.music", EffectsVolumeKey = "audio.effects", ReduceMotionKey = "motion.reduce";
    public const int DefaultMusicVolume = 70, DefaultEffectsVolume = 100;

    public SoundTable? sounds;
    public MusicTable? music;
    public float bladeHitStop = 0.05f;
    public float hurtHitStop = 0.09f;
    /// <summary>Game time's pace during a hit-stop: held still, so the stop adds frames of no game time
    /// and the fight itself plays on as it would have.</summary>
    public float hitStopScale = 0f;
    public float flashTime = 0.12f;
    public float blastShake = 0.45f;
    public float landingShake = 0.6f;
    /// <summary>Farthest the eye moves at full trauma, in world units.</summary>
    public float maxShake = 0.35f;
    /// <summary>Swing speeds (units a second) from silence to the whoosh's full level.</summary>
    public float whooshFrom = 7f, whooshTo = 30f;
    /// <summary>How far the effects drop under the boss's cue, and for how long.</summary>
    public float bossDuck = 0.35f, bossDuckSeconds = 2.5f;

    private const int SettingsEvery = 20;   // frames between looks at the stored settings

    private readonly RandomSource _jitter = new(0x5EED);
    private readonly SoundLog _log = new();
    private readonly HitStop _hitStop = new();
    private readonly HitFlash _flash = new();
    private readonly (int frame, int source)[] _lastPlayed = new (int, int)[Enum.GetValues<SoundCue>().Length];
    private CameraShake? _shake;
    private MusicTrack? _music;
    private bool _musicChosen, _bossShown, _whooshing, _muteSet;
    private PlayerController? _whooshPlayer;
    private Vector3 _whooshLast;
    private float _whooshSpeed;
    private float _musicVolume = DefaultMusicVolume / 100f, _effectsVolume = DefaultEffectsVolume / 100f;
    private bool _reduceMotion;

    public static GameFeedback? Instance => Singleton<GameFeedback>.Instance;

    /// <summary>Every sound play asked for, newest last.</summary>
    public SoundLog Sounds => _log;
    public HitStop Stop => _hitStop;
    public CameraShake? Shake => _shake;
    public HitFlash Flashes => _flash;
    /// <summary>The music chosen for what shows now (null: none, or sound off).</summary>
    public MusicTrack? Music => _music;

    /// <summary>The presentation's own random numbers (sound variation, the fireworks' pick).</summary>
    public RandomSource Jitter => _jitter;

    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = MathUtil.Clamp01(value); Store(MusicVolumeKey, _musicVolume); Apply(); }
    }

    public float EffectsVolume
    {
        get => _effectsVolume;
        set { _effectsVolume = MathUtil.Clamp01(value); Store(EffectsVolumeKey, _effectsVolume); Apply(); }
    }

    /// <summary>Shake and flashes off; the hit-stop stays, being part of play.</summary>
    public bool ReduceMotion
    {
        get => _reduceMotion;
        set
        {
            _reduceMotion = value;
            Scene.Platform.Settings.SetInt(ReduceMotionKey, value ? 1 : 0);
            if (value) _flash.Clear();
        }
    }

    protected override void Awake() => _shake = new CameraShake(_jitter);

    protected override void Start()
    {
        ReadSettings();
        sounds?.Prepare(typeof(EnemyAI));
    }

    protected override void OnDisable()
    {
        _hitStop.Cancel(Scene.Clock);
        _flash.Clear();
        Hush();
    }

    protected override void Update() => _hitStop.Tick(Scene.Clock);

    /// <summary>Lets the held whoosh fade out now (the game is about to stop stepping).</summary>
    public void Hush()
    {
        var entry = sounds?.For(SoundCue.Swing);
        if (entry != null && entry.synth.Length > 0) Scene.Platform.Audio.SetLoop(entry.synth, 0f, 1f, 0f);
        _whooshSpeed = 0f;
        _whooshing = false;
    }

    protected override void LateUpdate()
    {
        var clock = Scene.Clock;
        if (clock.FrameCount % SettingsEvery == 0) ReadSettings();
        float real = clock.UnscaledDeltaTime;
        _flash.Tick(real);
        _shake?.Apply(EngineCamera.Main, real, !_reduceMotion, maxShake);
        bool on = SoundOn;
        var audio = Scene.Platform.Audio;
        if (!_muteSet || audio.Muted == on) { audio.Muted = !on; _muteSet = true; }
        Whoosh(on);
        ChooseMusic(on);
    }

    // ---- the raise points ----

    public static void HookThrown(Vector3 at) => Instance?.Play(SoundCue.HookThrow, at);

    public static void HookCaught(Vector3 at) => Instance?.Play(SoundCue.HookCatch, at);

    public static void Released(Vector3 at) => Instance?.Play(SoundCue.Release, at);

    /// <summary>The player's blade lands on <paramref name="target"/>: its kind's sound, a flash, a stop.</summary>
    public static void BladeHit(CharacterData target)
    {
        var f = Instance;
        if (f == null) return;
        var kind = f.KindOf(target);
        f.Play(kind?.hit ?? SoundCue.HitFlesh, target.Transform.Position, target.SceneObject);
        f.Flash(target.SceneObject);
        f._hitStop.Start(f.Scene.Clock, f.bladeHitStop, f.hitStopScale);
    }

    /// <summary>A character lost health; for the player that is a hurt with its own sound, flash and stop.</summary>
    public static void Damaged(CharacterData character)
    {
        var f = Instance;
        if (f == null || character.objectController is not PlayerController) return;
        f.Play(SoundCue.PlayerHurt, character.Transform.Position, character.SceneObject);
        f.Flash(character.SceneObject);
        f._hitStop.Start(f.Scene.Clock, f.hurtHitStop, f.hitStopScale);
    }

    public static void Died(CharacterData character)
    {
        var f = Instance;
        if (f == null || character.objectController is PlayerController) return;
        f.Play(SoundCue.EnemyDeath, character.Transform.Position, character.SceneObject);
    }

    /// <summary>A shooter's aim shows: its wind-up, the player's warning.</summary>
    public static void WindUp(EnemyAI enemy)
    {
        var f = Instance;
        if (f == null) return;
        var kind = f.sounds?.For(enemy.GetType());
        f.Play(SoundCue.WindUp, enemy.Transform.Position, enemy.SceneObject, kind?.windUp);
    }

    public static void Shot(EnemyAI enemy)
    {
        var f = Instance;
        if (f == null) return;
        var kind = f.sounds?.For(enemy.GetType());
        f.Play(SoundCue.Shot, enemy.Transform.Position, enemy.SceneObject, kind?.shot);
    }

    public static void Impact(Vector3 at) => Instance?.Play(SoundCue.ProjectileImpact, at);

    public static void MeteorFalling(Vector3 at) => Instance?.Play(SoundCue.MeteorFall, at);

    public static void MeteorBlast(Vector3 at)
    {
        var f = Instance;
        if (f == null) return;
        f.Play(SoundCue.MeteorBlast, at);
        f._shake?.Add(f.blastShake);
    }

    /// <summary>A jumping boss lands: the shock wave's sound and the heavier shake.</summary>
    public static void ShockWave(Vector3 at)
    {
        var f = Instance;
        if (f == null) return;
        f.Play(SoundCue.ShockWave, at);
        f._shake?.Add(f.landingShake);
    }

    public static void IceRising(Vector3 at) => Instance?.Play(SoundCue.IceRise, at);

    public static void IceBroken(Vector3 at) => Instance?.Play(SoundCue.IceBreak, at);

    public static void ShieldHit(Vector3 at) => Instance?.Play(SoundCue.HitShield, at);

    public static void ShieldBroken(Vector3 at) => Instance?.Play(SoundCue.ShieldBreak, at);

    public static void GateOpened(Vector3 at) => Instance?.Play(SoundCue.GateOpen, at);

    public static void StageCleared() => Instance?.Play(SoundCue.StageCleared, Vector3.Zero, null, null, centred: true);

    // ---- sound ----

    // practice scenes have no saved progress, and play with sound
    private bool SoundOn => Scene.GetSingleton<GameData>()?.Sound ?? true;

    private SoundTable.Kind? KindOf(CharacterData target)
    {
        var ai = target.GetComponent<EnemyAI>();
        return ai == null ? null : sounds?.For(ai.GetType());
    }

    private void Play(SoundCue cue, Vector3 at, SceneObject? source = null, string? synth = null, bool centred = false, bool isCue = false)
    {
        var entry = sounds?.For(cue);
        string chosen = string.IsNullOrEmpty(synth) ? entry?.synth ?? "" : synth;
        var record = new SoundLog.Record(Scene.Clock.FrameCount, cue, chosen, at, source);
        _log.Add(record);
        if (entry == null || chosen.Length == 0 || !SoundOn) return;
        // one blow that lands on several colliders of one figure (a blast) is one sound, not a doubled one
        ref var last = ref _lastPlayed[(int)cue];
        if (last.frame == record.Frame && last.source == record.SourceId && record.SourceId != 0) return;
        last = (record.Frame, record.SourceId);
        float pitch = 1f + (_jitter.Value * 2f - 1f) * entry.pitchJitter;
        float delay = _jitter.Value * entry.delayJitter;
        float pan = centred ? 0f : PanOf(at);
        Scene.Platform.Audio.PlaySound(new SoundRequest(chosen, entry.volume, pan, pitch, delay, entry.voices, isCue));
    }

    /// <summary>Left to right across the screen as −0.8 … 0.8; full sides sound odd in headphones.</summary>
    private float PanOf(Vector3 at)
    {
        var cam = EngineCamera.Main;
        var display = Scene.Platform.Display;
        if (cam == null || display.Width <= 0) return 0f;
        float x = cam.WorldToScreenPoint(at).X / display.Width;
        return Math.Clamp(x * 2f - 1f, -1f, 1f) * 0.8f;
    }

    /// <summary>The rope's whoosh: held while the figure moves, louder and higher the faster it goes.</summary>
    private void Whoosh(bool soundOn)
    {
        var player = Scene.GetSingleton<GameCore>()?.player;
        var entry = sounds?.For(SoundCue.Swing);
        float dt = Scene.Clock.FrameDeltaTime;
        float level = 0f;
        if (player != null && !player.IsDestroyed && player.State != PlayerController.PlayerState.Dead && player.State != PlayerController.PlayerState.Win)
        {
            var p = player.Transform.Position;
            // a new figure (a level load) starts from where it stands, not from the old one's place
            if (!ReferenceEquals(player, _whooshPlayer)) { _whooshPlayer = player; _whooshLast = p; _whooshSpeed = 0f; }
            if (dt > 0f)
            {
                float speed = Vector3.Distance(p, _whooshLast) / dt;
                _whooshSpeed += (speed - _whooshSpeed) * 0.25f;
            }
            _whooshLast = p;
            level = MathUtil.Clamp01((_whooshSpeed - whooshFrom) / MathF.Max(0.01f, whooshTo - whooshFrom));
        }
        else _whooshSpeed = 0f;
        if (level > 0.05f && !_whooshing)
        {
            _whooshing = true;
            _log.Add(new SoundLog.Record(Scene.Clock.FrameCount, SoundCue.Swing, entry?.synth ?? "", _whooshLast, player?.SceneObject));
        }
        else if (level < 0.02f) _whooshing = false;
        if (entry == null || entry.synth.Length == 0) return;
        float volume = soundOn ? entry.volume * level : 0f;
        Scene.Platform.Audio.SetLoop(entry.synth, volume, 0.8f + 0.45f * level, _whooshing ? PanOf(_whooshLast) : 0f);
    }

    // ---- music ----

    /// <summary>The menu's music on the start screen, the zone's in play (the boss's while a boss is up),
    /// and each end screen's own; none with the sound off.</summary>
    private void ChooseMusic(bool soundOn)
    {
        var ui = Scene.GetSingleton<GameUI>();
        bool inPlay = ui?.gameScreen != null && ui.gameScreen.SceneObject.ActiveInHierarchy;
        bool boss = inPlay && ui!.bossHealthBar != null && ui.bossHealthBar.ActiveSelf;
        if (boss && !_bossShown)
        {
            Play(SoundCue.BossCue, Vector3.Zero, null, null, centred: true, isCue: true);
            if (soundOn) Scene.Platform.Audio.DuckEffects(bossDuck, bossDuckSeconds);
        }
        _bossShown = boss;

        MusicTrack? want = null;
        if (soundOn && music != null)
        {
            if (ui == null) want = music.menu;
            else if (ui.winScreen != null && ui.winScreen.ActiveInHierarchy) want = music.win ?? music.menu;
            else if (ui.loseScreen != null && ui.loseScreen.ActiveInHierarchy) want = music.lose ?? music.menu;
            else if (inPlay) want = boss && music.boss != null ? music.boss : music.ForZone(Zone);
            else want = music.menu;
        }
        if (_musicChosen && ReferenceEquals(want, _music)) return;
        _musicChosen = true;
        _music = want;
        Scene.Platform.Audio.PlayMusic(want, music?.crossfade ?? 1.5f);
    }

    /// <summary>The zone being played, as the save records it.</summary>
    private int Zone => Scene.GetSingleton<GameData>()?.Zone ?? 1;

    // ---- settings ----

    private void Flash(SceneObject figure)
    {
        if (!_reduceMotion) _flash.Flash(figure, flashTime);
    }

    private void ReadSettings()
    {
        var store = Scene.Platform.Settings;
        _musicVolume = Math.Clamp(store.GetInt(MusicVolumeKey, DefaultMusicVolume), 0, 100) / 100f;
        _effectsVolume = Math.Clamp(store.GetInt(EffectsVolumeKey, DefaultEffectsVolume), 0, 100) / 100f;
        bool reduce = store.GetInt(ReduceMotionKey, 0) != 0;
        if (reduce && !_reduceMotion) _flash.Clear();
        _reduceMotion = reduce;
        Apply();
    }

    private void Store(string key, float volume) => Scene.Platform.Settings.SetInt(key, (int)MathF.Round(volume * 100f));

    private void Apply()
    {
        var audio = Scene.Platform.Audio;
        audio.MusicVolume = _musicVolume;
        audio.EffectsVolume = _effectsVolume;
    }
}
