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

    internal FrameTask(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; }

    public void Stop() => Owner.StopTask(this);
}
