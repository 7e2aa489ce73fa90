using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Replay;

/// <summary>What a recording was made with and the moment its round began.</summary>
public sealed class RecordingHeader
{
    public string GameVersion = "";
    /// <summary>Of the content folder the round was played with (<see cref="ContentFingerprint"/>).</summary>
    public string ContentHash = "";
    public string ScenePath = "Scenes/Main";
    public int Seed;
    public int Level;
    /// <summary>The debug panel could be used: its presses are not in the recording.</summary>
    public bool Cheats;
    public bool Autoplay;
    // the simulation settings that do not depend on the window
    public float FixedDeltaTime;
    public float MaximumDeltaTime;
    public int MaxFixedStepsPerFrame;
    // the round's first moment, to continue from exactly
    public ulong RandomS0, RandomS1;
    public ClockState Clock;
    /// <summary>Physics steps between the player's making and the start button.</summary>
    public int SettleSteps;
    public RoundOutcome Outcome;
    /// <summary>When the round began, UTC (for people; playback ignores it).</summary>
    public DateTime RecordedAt;
}
