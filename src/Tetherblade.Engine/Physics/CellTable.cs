namespace Tetherblade.Engine;

/// <summary>
/// Grid cells to the colliders in them: an open-addressed hash of cell keys, each with a chain of entries.
/// Clearing is a stamp bump, so refilling it every step costs only what is put in.
/// </summary>
internal sealed class CellTable
{
    // room for a level's cells from the start, so the table does not grow in play when walls rise
    private long[] _keys = new long[512];
    private int[] _heads = new int[512];
    private int[] _stamps = new int[512];
    private int _mask = 511;
    private int _stamp = 1;

    private int[] _next = new int[512];
    private int[] _values = new int[512];
    private int _entries;

    private int[] _occupied = new int[512];
    private int _occupiedCount;

    public int OccupiedCount => _occupiedCount;
    public int EntryCount => _entries;

    /// <summary>Empties the table, making room for about <paramref name="expected"/> entries.</summary>
    public void Clear(int expected)
    {
        // grow only when half full, then to a quarter full: a table that settles stops growing
        expected = Math.Max(expected, _occupiedCount);
        if (expected * 2 > _keys.Length)
        {
            int want = 64;
            while (want < expected * 4) want <<= 1;
            _keys = new long[want];
            _heads = new int[want];
            _stamps = new int[want];
            _occupied = new int[want];
            _mask = want - 1;
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
        _entries = 0;
        _occupiedCount = 0;
    }

    private int Slot(long key)
    {
        int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & _mask;
        while (_stamps[slot] == _stamp && _keys[slot] != key) slot = (slot + 1) & _mask;
        return slot;
    }

    public void Add(long key, int value)
    {
        if (_occupiedCount * 2 >= _keys.Length) Grow();
        if (_entries == _next.Length)
        {
            Array.Resize(ref _next, _entries * 2);
            Array.Resize(ref _values, _entries * 2);
        }
        int slot = Slot(key);
        if (_stamps[slot] != _stamp)
        {
            _stamps[slot] = _stamp;
            _keys[slot] = key;
            _heads[slot] = -1;
            _occupied[_occupiedCount++] = slot;
        }
        _values[_entries] = value;
        _next[_entries] = _heads[slot];
        _heads[slot] = _entries++;
    }

    /// <summary>First entry of the cell, or −1.</summary>
    public int Head(long key)
    {
        int slot = Slot(key);
        return _stamps[slot] == _stamp ? _heads[slot] : -1;
    }

    public int OccupiedHead(int i) => _heads[_occupied[i]];
    public long OccupiedKey(int i) => _keys[_occupied[i]];
    public int Next(int entry) => _next[entry];
    public int Value(int entry) => _values[entry];

    private void Grow()
    {
        // rehash the live cells into a table twice the size, keeping each chain as it was
        var oldKeys = _keys;
        var oldHeads = _heads;
        var oldOccupied = _occupied;
        int count = _occupiedCount;
        int size = _keys.Length * 2;
        _keys = new long[size];
        _heads = new int[size];
        _stamps = new int[size];
        _occupied = new int[size];
        _mask = size - 1;
        _stamp = 1;
        _occupiedCount = 0;
        for (int i = 0; i < count; i++)
        {
            int old = oldOccupied[i];
            int slot = Slot(oldKeys[old]);
            _stamps[slot] = _stamp;
            _keys[slot] = oldKeys[old];
            _heads[slot] = oldHeads[old];
            _occupied[_occupiedCount++] = slot;
        }
    }
}
