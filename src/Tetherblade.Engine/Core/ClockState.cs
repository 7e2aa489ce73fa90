namespace Tetherblade.Engine;

/// <summary>The clock between two frames: enough to continue it bit for bit elsewhere.</summary>
public readonly record struct ClockState(double Elapsed, double UnscaledElapsed, double FixedAccumulator, int FrameCount, float TimeScale);
