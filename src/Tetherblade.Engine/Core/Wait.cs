namespace Tetherblade.Engine;

/// <summary>What a frame task waits for before its next step. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, Until, Task }

    internal readonly Kind WaitKind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly FrameTask? Other;

    private Wait(Kind kind, float duration, Func<bool>? condition, FrameTask? other)
    {
        WaitKind = kind; Duration = duration; Condition = condition; Other = other;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume on the first frame at which this many seconds of game time have passed (NaN or less than 0: the next frame).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds > 0f ? seconds : 0f, null, null);

    /// <summary>Resume on the first later frame at which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0f, condition, null);

    /// <summary>Resume once another task has ended.</summary>
    public static Wait ForTask(FrameTask task) => new(Kind.Task, 0f, null, task);
}
