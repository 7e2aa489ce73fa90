namespace Tetherblade.Engine;

/// <summary>
/// A routine resumed by the frame loop once per frame after the per-frame handlers, or after the wait it
/// asked for. Its first step runs inside the call that starts it. Stopped by its handle, by its owner's
/// StopAllTasks, or when the owner's object is deactivated or destroyed.
/// </summary>
public sealed class FrameTask
{
    internal IEnumerator<Wait> Routine;
    internal Wait Current;
    internal double WaitStart;
    internal int YieldFrame;
    // the owner's other running tasks
    internal FrameTask? OwnerPrev, OwnerNext;
    // holds a place in the scheduler's list (which it keeps for a while after it stops)
    internal bool Listed;
    // its routine is being stepped: it cannot be started again from inside itself
    internal bool Stepping;

    // what a task made ahead of its first run holds until then; never stepped
    internal static readonly IEnumerator<Wait> NoRoutine = ((IEnumerable<Wait>)Array.Empty<Wait>()).GetEnumerator();

    internal FrameTask(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>Sets a task that has ended up to run a routine from its start.</summary>
    internal void Reset(IEnumerator<Wait> routine)
    {
        Routine = routine;
        Current = default;
        WaitStart = 0;
        YieldFrame = 0;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; }

    public void Stop() => Owner.StopTask(this);
}
