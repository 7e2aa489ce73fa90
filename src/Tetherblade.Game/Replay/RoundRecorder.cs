using System.Globalization;
using System.Reflection;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Replay;

/// <summary>
/// Records every round from the start button to its end: the frame time and the pointer as the game read
/// them at the start of each frame, and the state every <see cref="CheckpointInterval"/> frames. The
/// buffers are made once and reused, so a recorded frame allocates nothing; the file is written when the
/// round ends (or, for a round still running, when the game closes).
/// </summary>
public class RoundRecorder : Component, IFrameObserver
{
    public const int CheckpointInterval = 60;
    /// <summary>Ten minutes of frames before a buffer ever grows.</summary>
    private const int InitialFrames = 10 * 60 * 60;

    public static readonly string GameVersion =
        typeof(RoundRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    // made at the first round, not with the scene: most scenes (tests, practice) never start one
    private RecordedFrame[] _frames = Array.Empty<RecordedFrame>();
    private Checkpoint[] _checks = Array.Empty<Checkpoint>();
    private readonly List<WeaponProjectile> _scratch = new(256);
    private int _frameCount, _checkCount;
    private bool _recording;
    private RecordingHeader? _header;
    private GameCore? _core;
    private int _written;
    private PlayerController? _settling;
    private int _settleSteps;

    /// <summary>False in a scene that plays a recording back: nothing is recorded there.</summary>
    public bool recordRounds = true;

    public static RoundRecorder? Instance => Singleton<RoundRecorder>.Instance;

    /// <summary>The file of the last round written, for the win and lose screens' WATCH.</summary>
    public string? LastRecording { get; private set; }

    public bool Recording => _recording;

    /// <summary>Physics steps run since the current player was made. In the menu a level may still push the
    /// new figure clear of what it was placed in, one step at a time, so a replay starts the round after
    /// the same number of steps.</summary>
    public int StepsSincePlayerMade => _core != null && _core.player == _settling ? _settleSteps : 0;

    protected override void FixedUpdate()
    {
        var player = _core?.player;
        if (player != _settling) { _settling = player; _settleSteps = 0; }
        if (_settleSteps < int.MaxValue) _settleSteps++;
    }
    public int RecordedFrames => _frameCount;

    protected override void OnEnable()
    {
        _core ??= Scene.FindObjectOfType<GameCore>();
        if (_core != null)
        {
            _core.RoundBegan += OnRoundBegan;
            _core.RoundEnded += OnRoundEnded;
        }
        Scene.AddFrameObserver(this);
        if (Scene.ContentRoot != null && recordRounds) ContentFingerprint.Prefetch(Scene.ContentRoot);
    }

    protected override void OnDisable()
    {
        if (_core != null)
        {
            _core.RoundBegan -= OnRoundBegan;
            _core.RoundEnded -= OnRoundEnded;
        }
        Scene.RemoveFrameObserver(this);
        _recording = false;
    }

    private void OnRoundBegan()
    {
        if (!recordRounds) return;
        var clock = Scene.Clock;
        var (s0, s1) = Scene.Random.State;
        var settings = Scene.Platform.Settings;
        _header = new RecordingHeader
        {
            GameVersion = GameVersion,
            ContentHash = Scene.ContentRoot != null ? ContentFingerprint.Of(Scene.ContentRoot) : "",
            Seed = Scene.Seed,
            Level = Scene.GetSingleton<GameData>()?.Level ?? 1,
            Cheats = settings.GetInt("launch.cheats", 0) != 0,
            Autoplay = settings.GetInt("launch.autoplay", 0) != 0,
            FixedDeltaTime = clock.FixedDeltaTime,
            MaximumDeltaTime = clock.MaximumDeltaTime,
            MaxFixedStepsPerFrame = clock.MaxFixedStepsPerFrame,
            RandomS0 = s0,
            RandomS1 = s1,
            Clock = clock.Capture(),
            SettleSteps = StepsSincePlayerMade,
            RecordedAt = DateTime.UtcNow,
        };
        if (_frames.Length == 0)
        {
            _frames = new RecordedFrame[InitialFrames];
            _checks = new Checkpoint[InitialFrames / CheckpointInterval + 2];
        }
        _frameCount = _checkCount = 0;
        _recording = true;
        LastRecording = null;
    }

    public void FrameBegan(Scene scene)
    {
        if (!_recording) return;
        if (_frameCount % CheckpointInterval == 0) AddCheckpoint(_frameCount, final: false);
        if (_frameCount == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[_frameCount++] = Capture(scene);
    }

    /// <summary>The frame time and pointer of the frame now starting, as the game reads them.</summary>
    public static RecordedFrame Capture(Scene scene)
    {
        var p = scene.Platform.Pointer;
        var display = scene.Platform.Display;
        byte buttons = (byte)((p.WentDown ? RecordedFrame.WentDown : 0) | (p.WentUp ? RecordedFrame.WentUp : 0) | (p.IsDown ? RecordedFrame.Held : 0));
        return new RecordedFrame
        {
            FrameTime = scene.Clock.FrameTime,
            Buttons = buttons,
            X = Share(p.Position.X, display.Width),
            Y = Share(p.Position.Y, display.Height),
        };
    }

    private static ushort Share(float at, int size)
    {
        float s = size > 0 ? at / size : 0f;
        if (!(s > 0f)) return 0;
        return s >= 1f ? ushort.MaxValue : (ushort)MathF.Round(s * ushort.MaxValue);
    }

    private void AddCheckpoint(int frame, bool final)
    {
        if (_checkCount == _checks.Length) Array.Resize(ref _checks, _checks.Length * 2);
        _checks[_checkCount++] = new Checkpoint { Frame = frame, Final = final, State = StateDigest.Take(Scene, _core, _scratch) };
    }

    private void OnRoundEnded(RoundOutcome outcome) => Finish(outcome);

    /// <summary>Writes the round being recorded, if any; a host calls it as the game closes.</summary>
    public void FinishUnfinished() => Finish(RoundOutcome.Unfinished);

    private void Finish(RoundOutcome outcome)
    {
        if (!_recording || _header == null) return;
        _recording = false;
        // a round that ended before any frame ran (its level went away at once) has nothing to replay
        if (_frameCount == 0) return;
        AddCheckpoint(_frameCount - 1, final: true);
        _header.Outcome = outcome;
        var recording = new Recording(_header, _frames, _frameCount, _checks, _checkCount);
        byte[] bytes = RecordingFile.Write(recording);
        string name = string.Format(CultureInfo.InvariantCulture, "{0:yyyyMMdd-HHmmss-fff}-{1:D3}-level{2}-{3}{4}",
            _header.RecordedAt, ++_written % 1000, _header.Level, outcome.ToString().ToLowerInvariant(), RecordingFile.Extension);
        // a write that failed leaves nothing to watch rather than an older round
        LastRecording = ReplayFolder.Save(Scene.Platform.DataFolder, name, bytes, Scene.Log);
    }
}
