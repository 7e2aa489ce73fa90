namespace Tetherblade.Desktop.Cli;

/// <summary>What the command line asked for. Paths are absolute.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    /// <summary>Exit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public int? Level { get; set; }
    public int? Seed { get; set; }
    public bool Autoplay { get; set; }
    public bool Cheats { get; set; }
    public string? Stats { get; set; }
    /// <summary>Window size in screen units; 540 × 960 unless asked otherwise.</summary>
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>The size came from the command line (else the stored one is used, when there is one).</summary>
    public bool WindowGiven { get; set; }
    /// <summary>A scene to run instead of the main one ("Scenes/Showcase").</summary>
    public string? Scene { get; set; }
    /// <summary>A content folder to play instead of the installed one.</summary>
    public string? ContentDir { get; set; }
    /// <summary>A recorded round to play instead of the game.</summary>
    public string? Replay { get; set; }
    /// <summary>A window run steps 1/60 s a frame whatever the real frame time, so it repeats exactly.</summary>
    public bool FixedStep { get; set; }
    /// <summary>Multisampling asked for on the command line (0, 2 or 4); null lets the game choose.</summary>
    public int? Msaa { get; set; }
    /// <summary>Frame cap asked for (0: none); null keeps the game's own (60).</summary>
    public int? Fps { get; set; }
    /// <summary>How fast a replay starts playing in the window: 0.25, 0.5, 1, 2 or 4.</summary>
    public float ReplaySpeed { get; set; } = 1f;
    public bool Version { get; set; }
    public bool Help { get; set; }
    /// <summary>Let the graphics and sound libraries print their information lines.</summary>
    public bool Verbose { get; set; }
}
