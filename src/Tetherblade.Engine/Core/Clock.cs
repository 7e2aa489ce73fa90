namespace Tetherblade.Engine;

/// <summary>The scene's time: frame time scaled and capped, the fixed physics step, elapsed game time.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Longest frame time the simulation accepts; a longer frame is treated as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Fixed steps one frame may run; a spike beyond it drops the rest rather than spiral.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedSteps;
        set => _maxFixedSteps = value < 1 ? 1 : value;
    }

    private int _maxFixedSteps = 8;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frame time × time scale; inside a fixed step, the fixed step time.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>The frame time the host handed in (NaN and negatives as 0), before the cap and scale.</summary>
    public float FrameTime { get; private set; }

    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double ElapsedPrecise { get; private set; }
    public float Elapsed => (float)ElapsedPrecise;
    public double UnscaledElapsed { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    public double FixedAccumulator { get; private set; }

    /// <summary>Advances to a new frame and returns how many fixed steps it runs.</summary>
    internal int BeginFrame(float frameTime)
    {
        if (float.IsNaN(frameTime) || frameTime < 0f) frameTime = 0f;
        float capped = MathF.Min(frameTime, MaximumDeltaTime);
        FrameTime = frameTime;
        FrameCount++;
        UnscaledDeltaTime = capped;
        UnscaledElapsed += capped;
        FrameDeltaTime = capped * _timeScale;
        return PlanFixedSteps(FrameDeltaTime);
    }

    internal int PlanFixedSteps(float scaledDelta)
    {
        FixedAccumulator += scaledDelta;
        int steps = 0;
        // a small tolerance so 0.02 accumulated from float frames is not lost to rounding
        double step = FixedDeltaTime;
        while (FixedAccumulator + 1e-7 >= step && step > 0)
        {
            FixedAccumulator -= step;
            steps++;
            if (steps == MaxFixedStepsPerFrame)
            {
                if (FixedAccumulator >= step) FixedAccumulator = 0;
                break;
            }
        }
        if (FixedAccumulator < 0) FixedAccumulator = 0;
        return steps;
    }

    internal void AdvanceElapsed() => ElapsedPrecise += FrameDeltaTime;

    /// <summary>What a replay needs to resume the clock exactly where a recording began.</summary>
    public ClockState Capture() => new(ElapsedPrecise, UnscaledElapsed, FixedAccumulator, FrameCount, _timeScale);

    /// <summary>Puts the clock back to a captured moment, between frames.</summary>
    public void Restore(ClockState state)
    {
        ElapsedPrecise = state.Elapsed;
        UnscaledElapsed = state.UnscaledElapsed;
        FixedAccumulator = state.FixedAccumulator;
        FrameCount = state.FrameCount;
        TimeScale = state.TimeScale;
    }
}
