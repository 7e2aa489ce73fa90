using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Replay;

/// <summary>
/// Plays a recorded round in a scene of its own: brings the scene to the start screen of the recorded
/// level, puts the clock and the random source where the round began, presses start, and then hands the
/// host each recorded frame time while the pointer reports the recorded input. Every checkpoint is
/// compared as the frame it belongs to begins; the first difference ends the playback.
/// <para>The built-in player is not run again: what it pressed is in the recording like a person's presses.</para>
/// </summary>
public sealed class RoundPlayback : IFrameObserver
{
    /// <summary>Frames the scene may take to reach its start screen, beyond the recorded settling steps.</summary>
    public const int MaxSetupFrames = 600;

    private readonly Scene _scene;
    private readonly Recording _recording;
    private readonly List<WeaponProjectile> _scratch = new(256);
    private GameCore? _core;
    private int _frame;
    private int _nextCheck;
    private bool _prepared, _begun, _ended;

    public RoundPlayback(Scene scene, Recording recording)
    {
        _scene = scene;
        _recording = recording;
    }

    public Recording Recording => _recording;
    public ReplayPointer Pointer { get; } = new();

    /// <summary>The frame about to be played (0 … frames − 1).</summary>
    public int Frame => _frame;
    public int FrameCount => _recording.FrameCount;
    public bool Done { get; private set; }

    /// <summary>The first difference, in one line ("frame 240: player position …"); null while all match.</summary>
    public string? Mismatch { get; private set; }
    public bool Identical => Done && Mismatch == null;

    /// <summary>The line a run prints at the end.</summary>
    public string Summary => Mismatch == null
        ? string.Format(CultureInfo.InvariantCulture, "replay: {0} frames, identical", _recording.FrameCount)
        : "replay: mismatch at " + Mismatch;

    /// <summary>Stops with one line when the recording was made by another build or with other content.</summary>
    public static void CheckMadeHere(RecordingHeader header, string? contentRoot, string name)
    {
        if (header.GameVersion != RoundRecorder.GameVersion)
            throw new RecordingException(RecordingFault.WrongVersion, $"recording '{name}' was made by Tetherblade {header.GameVersion}; this is {RoundRecorder.GameVersion}");
        string here = contentRoot != null ? ContentFingerprint.Of(contentRoot) : "";
        if (header.ContentHash != here)
            throw new RecordingException(RecordingFault.OtherContent, $"recording '{name}' was made with other content (hash {Short(header.ContentHash)}, this game's is {Short(here)})");
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    /// <summary>The launch choices a playback scene needs before its content is loaded.</summary>
    public static void Configure(Platform platform, RecordingHeader header) => platform.Settings.SetInt(GameCore.LaunchLevelKey, header.Level);

    /// <summary>Sets the scene's clock up as the recording's; call once the scene is loaded, before its first frame.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _scene.MakeCurrent();
        var recorder = _scene.GetSingleton<RoundRecorder>();
        if (recorder != null) recorder.recordRounds = false;
        var h = _recording.Header;
        var clock = _scene.Clock;
        clock.FixedDeltaTime = h.FixedDeltaTime;
        clock.MaximumDeltaTime = h.MaximumDeltaTime;
        clock.MaxFixedStepsPerFrame = h.MaxFixedStepsPerFrame;
    }

    /// <summary>Frame time for the frames before the round: one physics step each, so the level settles the
    /// new figure exactly as many steps as it did before the recorded start.</summary>
    public float SetupFrameTime => _recording.Header.FixedDeltaTime;

    /// <summary>The scene shows its start screen with the level loaded and settled: the round can be started.</summary>
    public bool Ready
    {
        get
        {
            Prepare();
            _scene.MakeCurrent();
            var core = _scene.GetSingleton<GameCore>();
            var data = _scene.GetSingleton<GameData>();
            var recorder = _scene.GetSingleton<RoundRecorder>();
            return core != null && data?.CurrentLevel != null && core.player != null && !core.player.IsDestroyed
                && core.gameState == GameCore.GameState.Menu && _scene.GetSingleton<GameUI>() != null
                && (recorder == null || recorder.StepsSincePlayerMade >= _recording.Header.SettleSteps);
        }
    }

    /// <summary>Starts the recorded round; call between frames once <see cref="Ready"/>.</summary>
    public void Begin()
    {
        if (_begun) throw new InvalidOperationException("the playback has begun already");
        _begun = true;
        _scene.MakeCurrent();
        Prepare();
        _core = _scene.GetSingleton<GameCore>() ?? throw new InvalidOperationException("the scene has no game flow to play a round in");
        var h = _recording.Header;
        _scene.Clock.Restore(h.Clock);
        _scene.Random.Restore(h.RandomS0, h.RandomS1);
        _scene.Platform.Pointer = Pointer;
        Pointer.Clear();
        _core.RoundEnded += OnRoundEnded;
        _scene.AddFrameObserver(this);
        _scene.RequireSingleton<GameUI>().OnButtonStart();
    }

    /// <summary>Frames to step before giving up on <see cref="Ready"/>.</summary>
    public int SetupFrameLimit => MaxSetupFrames + _recording.Header.SettleSteps;

    /// <summary>The scene never came up to the recorded start: nothing can be compared.</summary>
    public void FailSetup()
    {
        if (Done) return;
        Fail(0, $"the recorded level {_recording.Header.Level} did not come up to its start screen");
    }

    /// <summary>Sets the pointer for the next frame and returns its frame time.</summary>
    public float NextFrame()
    {
        var f = _recording.Frames[_frame];
        Pointer.Show(f, _scene.Platform.Display);
        return f.FrameTime;
    }

    public void FrameBegan(Scene scene)
    {
        if (Done) return;
        while (_nextCheck < _recording.CheckpointCount && !_recording.Checkpoints[_nextCheck].Final && _recording.Checkpoints[_nextCheck].Frame == _frame)
        {
            Compare(_recording.Checkpoints[_nextCheck], "as it began");
            _nextCheck++;
        }
    }

    private void OnRoundEnded(RoundOutcome outcome)
    {
        if (Done) return;
        _ended = true;
        var recorded = _recording.Header.Outcome;
        if (outcome != recorded || _frame != _recording.FrameCount - 1 || recorded is not (RoundOutcome.Won or RoundOutcome.Lost))
        {
            Fail(_frame, $"the round was {Word(outcome)} here; the recording's round {Ending()}");
            return;
        }
        CompareFinal("as the round ended");
    }

    /// <summary>Call after each played frame.</summary>
    public void FrameDone()
    {
        if (Done) return;
        _frame++;
        if (_frame < _recording.FrameCount) return;
        var recorded = _recording.Header.Outcome;
        if (recorded is RoundOutcome.Won or RoundOutcome.Lost)
        {
            if (!_ended) Fail(_frame - 1, $"the round is still running here; the recording's round {Ending()}");
        }
        else if (_core != null && !_core.RoundRunning)
            Fail(_frame - 1, $"the round has ended here; the recording's round {Ending()}");
        else CompareFinal("at the end of the recording");
        Finish();
    }

    private void CompareFinal(string when)
    {
        var last = _recording.Checkpoints[_recording.CheckpointCount - 1];
        Compare(last, when);
    }

    private void Compare(in Checkpoint c, string when)
    {
        if (Done) return;
        var now = StateDigest.Take(_scene, _core, _scratch);
        string? diff = now.Differences(c.State);
        if (diff != null) Fail(c.Frame, $"{when}: {diff}");
    }

    private string Ending() => _recording.Header.Outcome switch
    {
        RoundOutcome.Won or RoundOutcome.Lost => $"was {Word(_recording.Header.Outcome)} at frame {_recording.FrameCount - 1}",
        RoundOutcome.Abandoned => $"was left at frame {_recording.FrameCount - 1}",
        _ => $"was still running at its last frame, {_recording.FrameCount - 1}",
    };

    private static string Word(RoundOutcome o) => o switch
    {
        RoundOutcome.Won => "won",
        RoundOutcome.Lost => "lost",
        RoundOutcome.Abandoned => "left",
        _ => "unfinished",
    };

    private void Fail(int frame, string what)
    {
        Mismatch = string.Format(CultureInfo.InvariantCulture, "frame {0}: {1}", frame, what);
        Finish();
    }

    private void Finish()
    {
        if (Done) return;
        Done = true;
        _scene.RemoveFrameObserver(this);
        if (_core != null) _core.RoundEnded -= OnRoundEnded;
        Pointer.Clear();
    }
}
