namespace Tetherblade.Engine;

/// <summary>Runs the scene's frame tasks once per frame, after the per-frame handlers.</summary>
internal sealed class TaskScheduler
{
    private readonly Scene _scene;
    // a task stopped in a pass keeps its place until the pass ends; an emptied place (a task started again
    // before that) is null
    private readonly List<FrameTask?> _tasks = new(64);

    public TaskScheduler(Scene scene) => _scene = scene;

    /// <summary>Tasks still running (stopped ones leave the list at the next pass).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tasks.Count; i++) if (_tasks[i] is { IsRunning: true }) n++;
            return n;
        }
    }

    public void Begin(FrameTask task)
    {
        // a task run again while its last run still holds a place: that place is emptied, and the task joins
        // at the end as a new one would, so tasks keep stepping in the order they were started
        if (task.Listed)
        {
            int at = _tasks.IndexOf(task);
            if (at >= 0) _tasks[at] = null;
            task.Listed = false;
        }
        if (Step(task))
        {
            _tasks.Add(task);
            task.Listed = true;
        }
    }

    /// <summary>Runs one step; false once the task has ended or was stopped inside it.</summary>
    private bool Step(FrameTask task)
    {
        bool more;
        try
        {
            task.Stepping = true;
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            _scene.Log.Exception(e, task.Owner);
            more = false;
        }
        finally { task.Stepping = false; }
        if (!more)
        {
            if (task.IsRunning) task.Owner.StopTask(task);
            return false;
        }
        if (!task.IsRunning) return false;
        task.Current = task.Routine.Current;
        task.YieldFrame = _scene.Clock.FrameCount;
        task.WaitStart = _scene.Clock.ElapsedPrecise;
        return true;
    }

    public void RunPass()
    {
        int count = _tasks.Count;
        int frame = _scene.Clock.FrameCount;
        bool holes = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t == null || !t.IsRunning) { holes = true; continue; }
            if (t.YieldFrame == frame) continue;
            if (!Ready(t)) continue;
            if (!Step(t)) holes = true;
        }
        if (holes) Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tasks.Count; read++)
        {
            var t = _tasks[read];
            if (t == null) continue;
            if (!t.IsRunning) { t.Listed = false; continue; }
            _tasks[write++] = t;
        }
        _tasks.RemoveRange(write, _tasks.Count - write);
    }

    private bool Ready(FrameTask t)
    {
        ref readonly Wait w = ref t.Current;
        switch (w.WaitKind)
        {
            case Wait.Kind.NextFrame: return true;
            case Wait.Kind.Seconds: return _scene.Clock.ElapsedPrecise - t.WaitStart + 1e-6 >= w.Duration;
            case Wait.Kind.Until:
                try { return w.Condition!(); }
                catch (Exception e) { _scene.Log.Exception(e, t.Owner); t.Owner.StopTask(t); return false; }
            case Wait.Kind.Task: return w.Other == null || !w.Other.IsRunning;
            default: return true;
        }
    }
}
