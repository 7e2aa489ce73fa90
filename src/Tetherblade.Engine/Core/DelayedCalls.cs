namespace Tetherblade.Engine;

/// <summary>
/// Calls by name that come due after a delay in game seconds; never withdrawn once scheduled. Kept in a
/// binary heap by due time, so a frame pays only for the calls that fall due in it.
/// </summary>
internal sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Target;
        public Action Action;
        public double Due;
        public long Order;      // ties fall due in the order they were made
    }

    private readonly Scene _scene;
    private Entry[] _heap = new Entry[64];
    private int _count;
    private long _made;
    private readonly List<Entry> _deferred = new(8);

    public DelayedCalls(Scene scene) => _scene = scene;

    public int Count => _count;

    public void Schedule(Component target, Action action, float delay)
    {
        // a NaN delay would never come due and stay for good; it counts as no delay
        Push(new Entry { Target = target, Action = action, Due = _scene.Clock.ElapsedPrecise + (delay > 0f ? delay : 0f), Order = _made++ });
    }

    /// <summary>
    /// Runs the calls due by now in the order they fall due. Calls made while this runs wait for a later
    /// frame even when due at once, so a call that renews itself cannot loop.
    /// </summary>
    public void RunDue()
    {
        double now = _scene.Clock.ElapsedPrecise + 1e-6;
        long madeBefore = _made;
        while (_count > 0 && _heap[0].Due <= now)
        {
            var e = Pop();
            if (e.Order >= madeBefore) { _deferred.Add(e); continue; }
            // a dead or inactive target drops the call
            if (e.Target.IsDestroyed || !e.Target.SceneObject.ActiveInHierarchy) continue;
            try { e.Action(); }
            catch (Exception ex) { _scene.Log.Exception(ex, e.Target); }
        }
        for (int i = 0; i < _deferred.Count; i++) Push(_deferred[i]);
        _deferred.Clear();
    }

    private static bool Before(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

    private void Push(Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(e, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = e;
    }

    private Entry Pop()
    {
        var top = _heap[0];
        var last = _heap[--_count];
        _heap[_count] = default;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], last)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_count > 0) _heap[i] = last;
        return top;
    }
}
