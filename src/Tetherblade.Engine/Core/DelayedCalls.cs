namespace Tetherblade.Engine;

/// <summary>Calls by name that come due after a delay in game seconds; never withdrawn once scheduled.</summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Target;
        public Action? Action;   // null once run or dropped
        public double Due;
    }

    private readonly Scene _scene;
    private readonly List<Entry> _entries = new(64);

    public DelayedCalls(Scene scene) => _scene = scene;

    public int Count => _entries.Count;

    public void Schedule(Component target, Action action, float delay)
    {
        // a NaN delay would never come due and stay in the list for good; it counts as no delay
        _entries.Add(new Entry { Target = target, Action = action, Due = _scene.Clock.ElapsedPrecise + (delay > 0f ? delay : 0f) });
    }

    /// <summary>
    /// Runs the calls due by now in the order they fall due (ties in the order they were made). Calls made
    /// while this runs wait for a later frame even when due at once, so a call that renews itself cannot loop.
    /// </summary>
    public void RunDue()
    {
        double now = _scene.Clock.ElapsedPrecise + 1e-6;
        int count = _entries.Count;
        bool ran = false;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < count; i++)
            {
                var e = _entries[i];
                if (e.Action == null || e.Due > now) continue;
                if (next < 0 || e.Due < _entries[next].Due) next = i;
            }
            if (next < 0) break;
            var due = _entries[next];
            _entries[next] = default;
            ran = true;
            // a dead or inactive target drops the call
            if (due.Target.IsDestroyed || !due.Target.SceneObject.ActiveInHierarchy) continue;
            try { due.Action!(); }
            catch (Exception ex) { _scene.Log.Exception(ex, due.Target); }
        }
        if (!ran) return;
        int write = 0;
        for (int read = 0; read < _entries.Count; read++)
        {
            var e = _entries[read];
            if (e.Action != null) _entries[write++] = e;
        }
        _entries.RemoveRange(write, _entries.Count - write);
    }
}
