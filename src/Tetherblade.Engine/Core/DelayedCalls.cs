namespace Tetherblade.Engine;

/// <summary>Calls by name that come due after a delay in game seconds; never withdrawn once scheduled.</summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Target;
        public Action Action;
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

    public void RunDue()
    {
        double now = _scene.Clock.ElapsedPrecise + 1e-6;
        int count = _entries.Count;
        int write = 0;
        for (int read = 0; read < _entries.Count; read++)
        {
            var e = _entries[read];
            if (read < count && e.Due <= now)
            {
                // a dead or inactive target drops the call
                if (!e.Target.IsDestroyed && e.Target.SceneObject.ActiveInHierarchy)
                {
                    try { e.Action(); }
                    catch (Exception ex) { _scene.Log.Exception(ex, e.Target); }
                }
                continue;
            }
            _entries[write++] = e;
        }
        _entries.RemoveRange(write, _entries.Count - write);
    }
}
