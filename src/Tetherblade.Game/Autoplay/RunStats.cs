using System.Text.Json;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Autoplay;

/// <summary>
/// Figures of one run for <c>--stats FILE</c>: simulation cost per frame, allocation in steady play, and the
/// rounds played. The host times each simulated frame and hands the cost in; the rounds are read from the
/// game after each frame. Whole frames (update, draw, present) and the frame rate come from the window's
/// host; a headless host hands in its simulated frames as whole frames. Memory stays the same however long
/// the run: frame costs go into a <see cref="CostHistogram"/>, so the p99 is to its resolution (0.8 %) and
/// the mean is exact.
/// </summary>
public sealed class RunStats
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>Frames before allocation is counted: loading and pool building are not steady play.</summary>
    public int WarmupFrames { get; set; } = 600;

    private readonly CostHistogram _simMs = new();
    private readonly CostHistogram _frameMs = new();
    private double _wallMs;
    private int _wallFrames;
    private int _frames;
    private long _steadyBytes;
    private long _steadyRuntimeBytes;
    private int _steadyFrames;
    private long _allBytes;
    private int _allFrames;

    public int Frames => _frames;
    public int RoundsStarted { get; private set; }
    public int RoundsWon { get; private set; }
    public int RoundsLost { get; private set; }
    public int LevelReached { get; set; }
    /// <summary>The highest level number won in the run.</summary>
    public int HighestLevelWon { get; private set; }
    /// <summary>How many times the campaign's ending was shown.</summary>
    public int CampaignCleared { get; private set; }
    public int Errors { get; set; }

    public void RoundStarted() => RoundsStarted++;
    public void RoundWon() => RoundsWon++;
    public void RoundLost() => RoundsLost++;

    private GameCore.GameState _lastGameState = GameCore.GameState.Menu;
    private LevelController? _lastLevel;
    private LevelController.LevelState _lastLevelState;
    private bool _lastLoaded;

    /// <summary>Records one frame: its simulation cost and the managed bytes the simulation's thread
    /// allocated during it, of which <paramref name="runtimeBytes"/> were the runtime's own cast cache
    /// growing (see <see cref="CastCacheWatch"/>); the rounds are read from the scene the frame ran in.</summary>
    public void RecordFrame(double simMs, long allocatedBytes, long runtimeBytes = 0)
    {
        bool turn = Observe(Scene.Current);
        _simMs.Add(simMs);
        _frames++;
        if (_frames <= WarmupFrames) return;
        _allBytes += allocatedBytes;
        _allFrames++;
        // loading a level, starting and ending a round build things once; steady play is the rest
        if (turn) return;
        _steadyBytes += allocatedBytes;
        // a table another thread made is not in this thread's bytes, and is not taken off them
        if (runtimeBytes > 0 && runtimeBytes <= allocatedBytes) _steadyRuntimeBytes += runtimeBytes;
        _steadyFrames++;
    }

    /// <summary>Counts a round when the game goes from the menu into play, and its end when the level it
    /// runs turns to won or failed. True when this frame was such a turn, or a level load.</summary>
    public bool Observe(Scene? scene)
    {
        if (scene == null) return false;
        var core = scene.GetSingleton<GameCore>();
        if (core == null) return false;
        bool turn = core.gameState != _lastGameState;
        if (core.gameState == GameCore.GameState.Playing && _lastGameState != GameCore.GameState.Playing) RoundStarted();
        _lastGameState = core.gameState;
        _sounds ??= scene.GetSingleton<GameFeedback>()?.Sounds;
        var data = scene.GetSingleton<GameData>();
        if (data == null) return turn;
        LevelReached = data.Level;
        var ui = scene.GetSingleton<GameUI>();
        if (ui != null) CampaignCleared = ui.CampaignClearedCount;
        var level = data.CurrentLevel;
        if (level == null) return turn;
        var state = level.levelState;
        // a level loads over two frames: copied in one, its pools built when it starts in the next
        if (level != _lastLevel || level.Loaded != _lastLoaded) turn = true;
        else if (state != _lastLevelState)
        {
            if (state == LevelController.LevelState.Win)
            {
                RoundWon();
                HighestLevelWon = Math.Max(HighestLevelWon, data.levelNumber);
                turn = true;
            }
            else if (state == LevelController.LevelState.Failed) { RoundLost(); turn = true; }
        }
        _lastLevel = level;
        _lastLoaded = level.Loaded;
        _lastLevelState = state;
        return turn;
    }

    /// <summary>Records the cost of a whole frame (update, draw and present, without any wait for the
    /// frame cap) and the wall-clock time since the previous frame began, which the cap and the display
    /// set; the first frame's interval is left out, as nothing came before it.</summary>
    public void RecordWholeFrame(double frameMs, double intervalMs)
    {
        _frameMs.Add(frameMs);
        if (intervalMs > 0 && double.IsFinite(intervalMs))
        {
            _wallMs += intervalMs;
            _wallFrames++;
        }
    }

    public double SimMsMean => _simMs.Mean;

    /// <summary>The sounds the run asked for, by cue (none when the scene has no feedback).</summary>
    public SortedDictionary<string, long> Sounds()
    {
        var counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
        if (_sounds == null) return counts;
        foreach (var cue in Enum.GetValues<SoundCue>())
            if (_sounds.CountOf(cue) > 0) counts[cue.ToString()] = _sounds.CountOf(cue);
        return counts;
    }

    private SoundLog? _sounds;

    /// <summary>Mean whole-frame cost; 0 when no whole frames were recorded.</summary>
    public double FrameMsMean => _frameMs.Mean;

    public double FrameMsP99 => _frameMs.Percentile(0.99);

    /// <summary>Frames shown per second of wall-clock time, over the recorded intervals.</summary>
    public double FpsMean => _wallMs <= 0 ? 0 : _wallFrames * 1000.0 / _wallMs;

    /// <summary>Nearest-rank 99th percentile of the frame costs, within 0.8 % (or 1/8 µs).</summary>
    public double SimMsP99 => _simMs.Percentile(0.99);

    /// <summary>Managed bytes the game allocates per frame of steady play after the warm-up: frames that
    /// load a level or start or end a round are left out, as they build things once by design, and so is
    /// the runtime's own cast cache growing (<see cref="RuntimeBytes"/>).</summary>
    public long BytesPerFrame => _steadyFrames == 0 ? 0 : (_steadyBytes - _steadyRuntimeBytes) / _steadyFrames;

    /// <summary>The same with the runtime's cast cache left in: every byte the simulation's thread allocated.</summary>
    public long BytesPerFrameRaw => _steadyFrames == 0 ? 0 : _steadyBytes / _steadyFrames;

    /// <summary>Bytes of steady frames that were the runtime's cast cache growing.</summary>
    public long RuntimeBytes => _steadyRuntimeBytes;

    /// <summary>The same over every frame after the warm-up, loads and round turns included.</summary>
    public long BytesPerFrameAll => _allFrames == 0 ? 0 : _allBytes / _allFrames;

    public string ToJson()
    {
        double mean = SimMsMean, p99 = SimMsP99;
        var doc = new StatsRecord
        {
            frames = _frames,
            sim_ms_mean = Math.Round(mean, 4),
            sim_ms_p99 = Math.Round(p99, 4),
            budget_share_mean = Math.Round(mean / FrameBudgetMs, 5),
            budget_share_p99 = Math.Round(p99 / FrameBudgetMs, 5),
            frame_ms_mean = Math.Round(FrameMsMean, 4),
            frame_ms_p99 = Math.Round(FrameMsP99, 4),
            fps_mean = Math.Round(FpsMean, 2),
            bytes_per_frame = BytesPerFrame,
            bytes_per_frame_raw = BytesPerFrameRaw,
            runtime_cache_bytes = RuntimeBytes,
            bytes_per_frame_all = BytesPerFrameAll,
            rounds_started = RoundsStarted,
            rounds_won = RoundsWon,
            rounds_lost = RoundsLost,
            level_reached = LevelReached,
            highest_level_won = HighestLevelWon,
            campaign_cleared = CampaignCleared,
            errors = Errors,
            sounds = Sounds(),
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true, IncludeFields = true });
    }

    public void Write(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(full, ToJson());
    }

    /// <summary>Writes the file at the end of a run, where throwing would lose the figures with the process:
    /// false and the reason when it cannot be written.</summary>
    public bool TryWrite(string path, out string error)
    {
        try
        {
            Write(path);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>One line for logs and the benchmark's output.</summary>
    public string Summary() =>
        FormattableString.Invariant($"budget_share_mean={SimMsMean / FrameBudgetMs:0.#####} budget_share_p99={SimMsP99 / FrameBudgetMs:0.#####} bytes_per_frame={BytesPerFrame}");

    // member names are the file's keys
    private struct StatsRecord
    {
        public int frames;
        public double sim_ms_mean, sim_ms_p99, budget_share_mean, budget_share_p99, frame_ms_mean, frame_ms_p99, fps_mean;
        public long bytes_per_frame, bytes_per_frame_raw, runtime_cache_bytes, bytes_per_frame_all;
        public int rounds_started, rounds_won, rounds_lost, level_reached, highest_level_won, campaign_cleared, errors;
        public SortedDictionary<string, long> sounds;
    }
}
