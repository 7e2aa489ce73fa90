using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>The services a host gives the game. Defaults do nothing, for headless runs and tests.</summary>
public sealed class Platform
{
    public IPointerInput Pointer { get; set; } = new ScriptedPointer();
    public IAudioOutput Audio { get; set; } = new SilentAudio();
    public IHaptics Haptics { get; set; } = new NoHaptics();
    public IDisplay Display { get; set; } = new FixedDisplay(1080, 1920);
    public IKeyValueStore Settings { get; set; } = new MemoryKeyValueStore();

    /// <summary>Where a recorded round can be watched; null where nothing is drawn (headless).</summary>
    public IReplayViewer? ReplayViewer { get; set; }
    public IWindowControl Window { get; set; } = new NoWindow();

    /// <summary>The app's per-user data folder (the save file lives below it).</summary>
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "tetherblade-data");

    /// <summary>Set by the game when nothing is left to play (a level whose file cannot be loaded), in one
    /// line; the host shows it and ends the run as failed instead of leaving a dead game running.</summary>
    public string? Fault { get; set; }
}

/// <summary>A pointer driven by code: headless runs, the built-in player and tests press and release it.</summary>
public sealed class ScriptedPointer : IPointerInput
{
    private bool _pendingDown, _pendingUp;

    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    public bool IsDown { get; private set; }
    public Vector2 Position { get; set; }

    public void Press() { _pendingDown = true; IsDown = true; }
    public void Release() { _pendingUp = true; IsDown = false; }

    /// <summary>Moves queued presses into this frame's flags; the host calls it before each frame.</summary>
    public void NextFrame()
    {
        WentDown = _pendingDown;
        WentUp = _pendingUp;
        _pendingDown = _pendingUp = false;
    }
}

/// <summary>Counts what it is asked to play and plays nothing (headless runs).</summary>
public sealed class SilentAudio : IAudioOutput
{
    public int Played { get; private set; }
    public int SoundsPlayed { get; private set; }
    public MusicTrack? Music { get; private set; }
    public bool Muted { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume) => Played++;
    public void PlaySound(in SoundRequest request) => SoundsPlayed++;
    public void SetLoop(string synth, float volume, float pitch, float pan) { }
    public void PlayMusic(MusicTrack? track, float fadeSeconds) => Music = track;
    public void DuckEffects(float level, float seconds) { }
}

public sealed class NoHaptics : IHaptics
{
    public List<HapticPattern> Played { get; } = new();
    public bool Available { get; set; } = true;
    /// <summary>Off for long runs that nobody reads back: the list would grow for every hit of every hour.</summary>
    public bool Keep { get; init; } = true;
    public void Play(HapticPattern pattern) { if (Keep) Played.Add(pattern); }
}

public sealed class FixedDisplay : IDisplay
{
    public FixedDisplay(int width, int height) { Width = width; Height = height; }
    public int Width { get; set; }
    public int Height { get; set; }
}

public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _values = new();
    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out var v) && int.TryParse(v, out int i) ? i : fallback;
    public void SetInt(string key, int value) => _values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
}
