namespace Tetherblade.Engine;

/// <summary>
/// The components one per-frame pass calls, in the order the pass takes them, with a flag per place saying
/// whether its component is enabled on an active object. A pass reads the flags and looks only at the live
/// components, so a crowd's parked pool (arrows waiting in a quiver, effects not playing) costs it nothing.
/// A component that leaves leaves a hole, closed with the frame's other holes.
/// </summary>
internal sealed class PassList
{
    public const int Fixed = 0, Update = 1, Late = 2;

    private readonly int _kind;
    private Component?[] _items;
    private bool[] _live;
    private int _count;

    public PassList(int kind, int capacity)
    {
        _kind = kind;
        _items = new Component?[capacity];
        _live = new bool[capacity];
    }

    public int Count => _count;

    /// <summary>The component's place in this list, −1 when it is not in it.</summary>
    private ref int Slot(Component c)
    {
        if (_kind == Fixed) return ref c.FixedSlot;
        if (_kind == Update) return ref c.UpdateSlot;
        return ref c.LateSlot;
    }

    public void Add(Component c)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _live, _count * 2);
        }
        _items[_count] = c;
        _live[_count] = c.EnabledCalled;
        Slot(c) = _count++;
    }

    /// <summary>Moves the component to the end, leaving a hole; false when it is not here or already last.</summary>
    public bool MoveLast(Component c)
    {
        int at = Slot(c);
        if (at < 0 || at == _count - 1) return false;
        _items[at] = null;
        _live[at] = false;
        Add(c);
        return true;
    }

    /// <summary>The component was enabled or disabled on its object.</summary>
    public void SetLive(Component c, bool live)
    {
        int at = Slot(c);
        if (at >= 0) _live[at] = live;
    }

    /// <summary>Calls the handler on each live, started component placed before the pass began.</summary>
    public void Run(Action<Component> handler, LogBook log)
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            if (!_live[i]) continue;
            var c = _items[i];
            if (c == null || !c.Started || !c.EnabledCalled) continue;
            try { handler(c); }
            catch (Exception e) { log.Exception(e, c); }
        }
    }

    /// <summary>Closes the holes and drops destroyed components, keeping the order of the rest.</summary>
    public void Prune()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c == null) continue;
            if (c.IsDestroyed) { Slot(c) = -1; continue; }
            _items[write] = c;
            _live[write] = _live[read];
            Slot(c) = write++;
        }
        Array.Clear(_items, write, _count - write);
        Array.Clear(_live, write, _count - write);
        _count = write;
    }
}
