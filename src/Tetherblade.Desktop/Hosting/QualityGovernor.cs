using Tetherblade.Engine;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// Picks the drawing quality from measured frame times. A run starts at the stored choice (4× multisampling
/// at full resolution on a first start); once play has settled, it times a few seconds of whole frames and,
/// while their median misses the frame budget, steps down: multisampling off first, then the world drawn at
/// 75 % and then 50 % of the window's resolution. It only ever steps down, and each step is stored, so the
/// next start begins where this one ended and never swings back and forth. <c>--msaa</c> is the player's own
/// choice: it is stored, the resolution goes back to full, and the game stops choosing for itself.
/// <para>
/// Multisampling belongs to the window, which is made once, so a step down to none takes effect in this
/// run by drawing into an off-screen picture without it, and from the next start in the window itself;
/// as the window still pays for its own multisampled picture, the run stops choosing there and the next
/// start, in a window without it, goes on timing.
/// </para>
/// </summary>
public sealed class QualityGovernor
{
    public const string MsaaKey = "quality.msaa", ScaleKey = "quality.scale", AutoKey = "quality.auto";

    /// <summary>Frames after the start (or after a step) before timing begins: loading, first compiles,
    /// the first wave's spawns.</summary>
    public const int SettleFrames = 120;

    /// <summary>Frames timed for one decision (three seconds at 60 fps).</summary>
    public const int WindowFrames = 180;

    /// <summary>A median over this share of the budget counts as missing it: a frame needs some room.</summary>
    public const double Headroom = 0.9;

    private static readonly int[] ScaleSteps = { 100, 75, 50 };

    private readonly IKeyValueStore _settings;
    private readonly double[] _window = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private int _skip = SettleFrames, _count;

    public QualityGovernor(IKeyValueStore settings, int? msaaAsked)
    {
        _settings = settings;
        if (msaaAsked is int asked)
        {
            Msaa = asked;
            ScalePercent = 100;
            Adapting = false;
            settings.SetInt(MsaaKey, asked);
            settings.SetInt(ScaleKey, 100);
            settings.SetInt(AutoKey, 0);
        }
        else
        {
            // the older single switch: quality 0 meant no multisampling
            int legacy = settings.GetInt(DesktopWindow.QualityKey, 1) > 0 ? 4 : 0;
            Msaa = settings.GetInt(MsaaKey, legacy) switch { <= 0 => 0, <= 2 => 2, _ => 4 };
            ScalePercent = NearestStep(settings.GetInt(ScaleKey, 100));
            Adapting = settings.GetInt(AutoKey, 1) != 0;
        }
        WindowMsaa = Msaa;
    }

    /// <summary>Multisampling the window is made with (it cannot change while the window is open).</summary>
    public int WindowMsaa { get; }

    /// <summary>Multisampling wanted now; 0 after a step down in a window made with some.</summary>
    public int Msaa { get; private set; }

    /// <summary>Resolution of the world as a percentage of the window's.</summary>
    public int ScalePercent { get; private set; }

    /// <summary>Still timing frames to decide (false once frames hold, at the lowest step, or when the
    /// player chose).</summary>
    public bool Adapting { get; private set; }

    /// <summary>Steps taken in this run.</summary>
    public int Steps { get; private set; }

    /// <summary>The world goes through an off-screen picture: it is drawn smaller than the window, or
    /// without the multisampling the window has.</summary>
    public bool Offscreen => ScalePercent < 100 || Msaa < WindowMsaa;

    /// <summary>Feeds one whole frame's cost (without any wait for the frame cap) against the budget the
    /// cap sets; true when the quality just stepped down.</summary>
    public bool Observe(double frameMs, double budgetMs)
    {
        if (!Adapting) return false;
        if (_skip > 0) { _skip--; return false; }
        _window[_count++] = frameMs;
        if (_count < WindowFrames) return false;
        _count = 0;
        Array.Copy(_window, _sorted, WindowFrames);
        Array.Sort(_sorted);
        double median = _sorted[WindowFrames / 2];
        if (median <= budgetMs * Headroom)
        {
            Adapting = false;   // this machine holds the rate here: stop looking
            return false;
        }
        if (!StepDown())
        {
            Adapting = false;   // nothing lower to go to
            return false;
        }
        Steps++;
        _skip = SettleFrames / 4;
        // the window keeps paying for its multisampled picture until it is made again without one, so
        // this run's frames no longer say what the next step would save: the next start goes on from here
        if (Msaa < WindowMsaa) Adapting = false;
        return true;
    }

    private bool StepDown()
    {
        if (Msaa > 0)
        {
            Msaa = 0;
            _settings.SetInt(MsaaKey, 0);
            return true;
        }
        int i = Array.IndexOf(ScaleSteps, ScalePercent);
        if (i < 0 || i + 1 >= ScaleSteps.Length) return false;
        ScalePercent = ScaleSteps[i + 1];
        _settings.SetInt(ScaleKey, ScalePercent);
        return true;
    }

    private static int NearestStep(int percent)
    {
        int best = ScaleSteps[0];
        foreach (int s in ScaleSteps) if (Math.Abs(s - percent) < Math.Abs(best - percent)) best = s;
        return best;
    }
}
