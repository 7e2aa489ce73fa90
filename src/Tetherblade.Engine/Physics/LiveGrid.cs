using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Every collider of the world where it stands now, in grid cells per layer, for the queries and the sweeps.
/// A collider that moves, turns, changes shape or layer is marked and put in its new cells at the next
/// look-up, so a query made at any moment (from a handler, in the middle of a step) sees what a scan of
/// every collider would see. Colliders spanning too many cells are kept in a list of their own. Cells are
/// one hash table keyed by cell and layer; emptied cells are dropped when the table is rebuilt.
/// </summary>
internal sealed class LiveGrid
{
    private const int Bias = 1 << 18;
    // a stored box is widened by this share of a cell, so a ray walked cell by cell in doubles cannot
    // slip past a collider it grazes at a cell corner
    private const float Slack = 1e-3f;
    private const int MaxWalkCells = 4096;

    private float _cell = 1f, _inv = 1f, _slack = Slack;

    // per slot: the collider and the cells it was put in; room for a busy level's bodies from the start
    private Collider?[] _slotCollider = new Collider?[256];
    private int[] _slotNodes = new int[256];
    private int[] _slotRange = new int[256 * 6];
    private int[] _slotLayer = new int[256];
    private int[] _slotBig = new int[256];
    private int[] _freeSlots = new int[256];
    private int _freeSlotCount;
    private int _slotCount;

    // cells: open-addressed, key → first node; room for a busy level's cells from the start, so the
    // table does not grow in play
    private long[] _keys = new long[1024];
    private int[] _heads = new int[1024];
    private bool[] _used = new bool[1024];
    private int _usedCount;
    private long[] _spareKeys = new long[1024];
    private int[] _spareHeads = new int[1024];
    private bool[] _spareUsed = new bool[1024];

    // nodes: one per collider per cell, as many as a boss level's walls and volleys need at once
    private int[] _nodeSlot = new int[1024];
    private int[] _nodePrev = new int[1024];
    private int[] _nodeNext = new int[1024];
    private int[] _nodeCell = new int[1024];
    private int[] _nodeSlotNext = new int[1024];
    private int _nodeFree = -1;
    private int _nodeCount;

    private int[] _big = new int[16];
    private int _bigCount;
    // layers with at least one collider in cells
    private readonly int[] _layerCount = new int[Layers.Count];
    private int _layers;
    private bool _hasExtent;
    private Vector3 _extentMin, _extentMax;

    private Collider[] _dirty = new Collider[64];
    private int _dirtyCount;
    private int _stamp;

    private Collider[] _found = new Collider[64];
    private Collider[] _sorted = new Collider[64];
    private long[] _order = new long[64];

    public float CellSize => _cell;

    // ---------------------------------------------------------------- membership and changes

    public void Add(Collider c)
    {
        int slot;
        if (_freeSlotCount > 0) slot = _freeSlots[--_freeSlotCount];
        else
        {
            if (_slotCount == _slotCollider.Length) GrowSlots();
            slot = _slotCount++;
        }
        // room for a few cells each, made as colliders join (a level loading), not when they first move
        while (_nodeSlot.Length < _slotCount * 4) GrowNodes();
        c.LiveSlot = slot;
        _slotCollider[slot] = c;
        _slotNodes[slot] = -1;
        _slotBig[slot] = -1;
        _slotLayer[slot] = -1;
        Mark(c);
    }

    public void Remove(Collider c)
    {
        int slot = c.LiveSlot;
        if (slot < 0) return;
        Unplace(slot);
        _slotCollider[slot] = null;
        if (_freeSlotCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeSlotCount * 2);
        _freeSlots[_freeSlotCount++] = slot;
        c.LiveSlot = -1;
    }

    /// <summary>The collider's shape or layer may have changed; it is placed again at the next look-up.</summary>
    public void Mark(Collider c)
    {
        if (c.LiveDirty || c.LiveSlot < 0) return;
        c.LiveDirty = true;
        if (_dirtyCount == _dirty.Length) Array.Resize(ref _dirty, _dirtyCount * 2);
        _dirty[_dirtyCount++] = c;
    }

    /// <summary>A new cell edge: everything is placed again.</summary>
    public void CellSizeChanged(float size)
    {
        if (size == _cell) return;
        for (int s = 0; s < _slotCount; s++)
        {
            var c = _slotCollider[s];
            if (c == null) continue;
            Unplace(s);
            Mark(c);
        }
        _cell = size;
        _inv = 1f / size;
        _slack = size * Slack;
        _hasExtent = false;
        Rehash(_keys.Length);
    }

    /// <summary>Puts the marked colliders in their cells as they stand now.</summary>
    private void Sync()
    {
        for (int d = 0; d < _dirtyCount; d++)
        {
            var c = _dirty[d];
            _dirty[d] = null!;
            c.LiveDirty = false;
            int slot = c.LiveSlot;
            if (slot < 0) continue;
            var b = c.Shape.Bounds.Expand(_slack);
            int layer = c.SceneObject.Layer;
            Range(b, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            bool big = BroadPhase.IsOversize(x0, x1, y0, y1, z0, z1);
            int r = slot * 6;
            var range = _slotRange;
            bool placed = _slotNodes[slot] >= 0 || _slotBig[slot] >= 0;
            if (placed && _slotLayer[slot] == layer && (big ? _slotBig[slot] >= 0 :
                    _slotBig[slot] < 0 && range[r] == x0 && range[r + 1] == x1 && range[r + 2] == y0 && range[r + 3] == y1 && range[r + 4] == z0 && range[r + 5] == z1))
                continue;
            Unplace(slot);
            _slotLayer[slot] = layer;
            if (big)
            {
                if (_bigCount == _big.Length) Array.Resize(ref _big, _bigCount * 2);
                _slotBig[slot] = _bigCount;
                _big[_bigCount++] = slot;
                continue;
            }
            range[r] = x0; range[r + 1] = x1; range[r + 2] = y0; range[r + 3] = y1; range[r + 4] = z0; range[r + 5] = z1;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        Link(slot, Key(x, y, z, layer));
            if (_layerCount[layer]++ == 0) _layers |= 1 << layer;
            if (!_hasExtent) { _extentMin = b.Min; _extentMax = b.Max; _hasExtent = true; }
            else { _extentMin = Vector3.Min(_extentMin, b.Min); _extentMax = Vector3.Max(_extentMax, b.Max); }
        }
        _dirtyCount = 0;
    }

    private void Unplace(int slot)
    {
        int big = _slotBig[slot];
        if (big >= 0)
        {
            int last = _big[--_bigCount];
            _big[big] = last;
            _slotBig[last] = big;
            _slotBig[slot] = -1;
            return;
        }
        int n = _slotNodes[slot];
        if (n < 0) return;
        int layer = _slotLayer[slot];
        if (--_layerCount[layer] == 0) _layers &= ~(1 << layer);
        while (n >= 0)
        {
            int next = _nodeSlotNext[n];
            int prev = _nodePrev[n], after = _nodeNext[n];
            if (prev >= 0) _nodeNext[prev] = after; else _heads[_nodeCell[n]] = after;
            if (after >= 0) _nodePrev[after] = prev;
            _nodeSlotNext[n] = _nodeFree;
            _nodeFree = n;
            n = next;
        }
        _slotNodes[slot] = -1;
    }

    private void Link(int slot, long key)
    {
        if ((_usedCount + 1) * 2 > _keys.Length) Rehash(_keys.Length);
        int cell = Find(key);
        if (!_used[cell])
        {
            _used[cell] = true;
            _keys[cell] = key;
            _heads[cell] = -1;
            _usedCount++;
        }
        int n = _nodeFree;
        if (n >= 0) _nodeFree = _nodeSlotNext[n];
        else
        {
            if (_nodeCount == _nodeSlot.Length) GrowNodes();
            n = _nodeCount++;
        }
        _nodeSlot[n] = slot;
        _nodeCell[n] = cell;
        _nodePrev[n] = -1;
        int head = _heads[cell];
        _nodeNext[n] = head;
        if (head >= 0) _nodePrev[head] = n;
        _heads[cell] = n;
        _nodeSlotNext[n] = _slotNodes[slot];
        _slotNodes[slot] = n;
    }

    private int Find(long key)
    {
        int mask = _keys.Length - 1;
        int i = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
        while (_used[i] && _keys[i] != key) i = (i + 1) & mask;
        return i;
    }

    private int Head(long key)
    {
        int i = Find(key);
        return _used[i] ? _heads[i] : -1;
    }

    /// <summary>Copies the cells that hold something into a fresh table, dropping the emptied ones; the table
    /// doubles only when still more than a quarter full, and the spare arrays are reused otherwise.</summary>
    private void Rehash(int size)
    {
        int live = 0;
        for (int i = 0; i < _keys.Length; i++) if (_used[i] && _heads[i] >= 0) live++;
        if ((live + 1) * 4 > size) size *= 2;
        long[] keys; int[] heads; bool[] used;
        if (_spareKeys.Length == size)
        {
            keys = _spareKeys; heads = _spareHeads; used = _spareUsed;
            Array.Clear(used);
        }
        else { keys = new long[size]; heads = new int[size]; used = new bool[size]; }
        var oldKeys = _keys; var oldHeads = _heads; var oldUsed = _used;
        _keys = keys; _heads = heads; _used = used;
        _usedCount = 0;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            if (!oldUsed[i] || oldHeads[i] < 0) continue;
            int cell = Find(oldKeys[i]);
            _used[cell] = true;
            _keys[cell] = oldKeys[i];
            _heads[cell] = oldHeads[i];
            _usedCount++;
            for (int n = oldHeads[i]; n >= 0; n = _nodeNext[n]) _nodeCell[n] = cell;
        }
        _spareKeys = oldKeys; _spareHeads = oldHeads; _spareUsed = oldUsed;
    }

    private void GrowSlots()
    {
        int size = _slotCollider.Length * 2;
        Array.Resize(ref _slotCollider, size);
        Array.Resize(ref _slotNodes, size);
        Array.Resize(ref _slotRange, size * 6);
        Array.Resize(ref _slotLayer, size);
        Array.Resize(ref _slotBig, size);
    }

    private void GrowNodes()
    {
        int size = _nodeSlot.Length * 2;
        Array.Resize(ref _nodeSlot, size);
        Array.Resize(ref _nodePrev, size);
        Array.Resize(ref _nodeNext, size);
        Array.Resize(ref _nodeCell, size);
        Array.Resize(ref _nodeSlotNext, size);
    }

    private static int CellOf(float v, float inv) => (int)Math.Clamp(MathF.Floor(v * inv + 0.5f), -Bias, Bias - 1);

    private void Range(in Bounds b, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1)
    {
        x0 = CellOf(b.Min.X, _inv); x1 = CellOf(b.Max.X, _inv);
        y0 = CellOf(b.Min.Y, _inv); y1 = CellOf(b.Max.Y, _inv);
        z0 = CellOf(b.Min.Z, _inv); z1 = CellOf(b.Max.Z, _inv);
    }

    private static long Key(int x, int y, int z, int layer) =>
        ((long)(x + Bias) << 43) | ((long)(y + Bias) << 24) | ((long)(z + Bias) << 5) | (long)layer;

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            for (int s = 0; s < _slotCount; s++) if (_slotCollider[s] != null) _slotCollider[s]!.LiveStamp = 0;
            _stamp = 1;
        }
        return _stamp;
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>Collects into the found list, once each, the colliders of the masked layers whose cells meet
    /// <paramref name="box"/>; false when the box spans too many cells and the caller must scan instead.</summary>
    private bool Gather(in Bounds box, int layerMask, ref int count)
    {
        Range(box, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
        int layers = _layers & layerMask;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) * BitOperations.PopCount((uint)layers) > MaxWalkCells) return false;
        int stamp = NextStamp();
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    for (int l = layers; l != 0; l &= l - 1)
                        for (int n = Head(Key(x, y, z, BitOperations.TrailingZeroCount(l))); n >= 0; n = _nodeNext[n])
                            Keep(_slotCollider[_nodeSlot[n]]!, stamp, ref count);
        for (int k = 0; k < _bigCount; k++)
        {
            int slot = _big[k];
            if ((layerMask & (1 << _slotLayer[slot])) != 0) Keep(_slotCollider[slot]!, stamp, ref count);
        }
        return true;
    }

    private void Keep(Collider c, int stamp, ref int count)
    {
        if (c.LiveStamp == stamp) return;
        c.LiveStamp = stamp;
        if (count == _found.Length) Array.Resize(ref _found, count * 2);
        _found[count++] = c;
    }

    /// <summary>The colliders on bodies other than <paramref name="body"/> (as the step's membership knows
    /// them: index below <paramref name="prepared"/>) whose box meets <paramref name="path"/>, appended as indices.</summary>
    public void GatherBodied(in Bounds path, int layerMask, RigidBody body, RigidBody?[] bodyOf, int prepared, int[] into, ref int count)
    {
        Sync();
        int found = 0;
        if (!Gather(path, layerMask, ref found))
        {
            found = 0;
            int stamp = NextStamp();
            for (int s = 0; s < _slotCount; s++)
            {
                var c = _slotCollider[s];
                if (c != null && (layerMask & (1 << c.SceneObject.Layer)) != 0) Keep(c, stamp, ref found);
            }
        }
        for (int k = 0; k < found; k++)
        {
            var c = _found[k];
            _found[k] = null!;
            int j = c.Index;
            if ((uint)j >= (uint)prepared) continue;
            var b = bodyOf[j];
            if (b == null || b == body) continue;
            if (c.Shape.Bounds.Intersects(path)) into[count++] = j;
        }
    }

    /// <summary>Candidates for a box query, sorted by registration; the caller tests each and clears nothing.</summary>
    public ReadOnlySpan<Collider> Near(in Bounds box, int layerMask, List<Collider?> all)
    {
        Sync();
        int count = 0;
        if (!Gather(box, layerMask, ref count))
        {
            count = 0;
            int stamp = NextStamp();
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c != null && (layerMask & (1 << c.SceneObject.Layer)) != 0) Keep(c, stamp, ref count);
            }
        }
        else SortBySerial(count);
        return _found.AsSpan(0, count);
    }

    /// <summary>
    /// Walks the cells the ray crosses, nearest first, from <paramref name="origin"/> up to
    /// <paramref name="maxDistance"/> (clipped to the box of everything placed), offering each collider of
    /// the masked layers once; the <paramref name="visitor"/> returns the distance beyond which nothing more is
    /// wanted. The colliders spanning too many cells are offered first. False when the ray crosses too many
    /// cells: the caller scans instead.
    /// </summary>
    public bool Walk<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor, allows ref struct
    {
        Sync();
        int stamp = NextStamp();
        float limit = maxDistance;
        for (int k = 0; k < _bigCount; k++)
        {
            int slot = _big[k];
            if ((layerMask & (1 << _slotLayer[slot])) == 0) continue;
            var c = _slotCollider[slot]!;
            c.LiveStamp = stamp;
            limit = visitor.Visit(c);
        }
        int layers = _layers & layerMask;
        if (layers == 0 || !_hasExtent) return true;
        // the part of the ray inside the box of everything in cells
        double t0 = 0, t1 = maxDistance;
        var lo = _extentMin - new Vector3(_slack);
        var hi = _extentMax + new Vector3(_slack);
        for (int a = 0; a < 3; a++)
        {
            double o = Comp(origin, a), d = Comp(dir, a);
            if (Math.Abs(d) < 1e-12)
            {
                if (o < Comp(lo, a) || o > Comp(hi, a)) return true;
                continue;
            }
            double ta = (Comp(lo, a) - o) / d, tb = (Comp(hi, a) - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return true;
        }
        double cs = _cell, inv = 1.0 / cs;
        double px = origin.X + dir.X * t0, py = origin.Y + dir.Y * t0, pz = origin.Z + dir.Z * t0;
        int ix = Cell(px, inv), iy = Cell(py, inv), iz = Cell(pz, inv);
        // cells the segment spans at most, to give up on walks that would cost more than a scan
        int ex = Cell(origin.X + dir.X * t1, inv), ey = Cell(origin.Y + dir.Y * t1, inv), ez = Cell(origin.Z + dir.Z * t1, inv);
        long span = (long)(Math.Abs(ex - ix) + Math.Abs(ey - iy) + Math.Abs(ez - iz) + 1) * BitOperations.PopCount((uint)layers);
        if (span > MaxWalkCells || Math.Abs(ix) >= Bias || Math.Abs(iy) >= Bias || Math.Abs(iz) >= Bias
            || Math.Abs(ex) >= Bias || Math.Abs(ey) >= Bias || Math.Abs(ez) >= Bias) return false;
        int sx = Math.Sign(dir.X), sy = Math.Sign(dir.Y), sz = Math.Sign(dir.Z);
        double nx = sx == 0 ? double.PositiveInfinity : ((ix + 0.5 * sx) * cs - origin.X) / dir.X;
        double ny = sy == 0 ? double.PositiveInfinity : ((iy + 0.5 * sy) * cs - origin.Y) / dir.Y;
        double nz = sz == 0 ? double.PositiveInfinity : ((iz + 0.5 * sz) * cs - origin.Z) / dir.Z;
        double dx = sx == 0 ? 0 : cs / Math.Abs(dir.X), dy = sy == 0 ? 0 : cs / Math.Abs(dir.Y), dz = sz == 0 ? 0 : cs / Math.Abs(dir.Z);
        for (int guard = 0; guard < MaxWalkCells + 8; guard++)
        {
            for (int l = layers; l != 0; l &= l - 1)
                for (int n = Head(Key(ix, iy, iz, BitOperations.TrailingZeroCount(l))); n >= 0; n = _nodeNext[n])
                {
                    var c = _slotCollider[_nodeSlot[n]]!;
                    if (c.LiveStamp == stamp) continue;
                    c.LiveStamp = stamp;
                    limit = visitor.Visit(c);
                }
            // what lies beyond this cell starts at least at its exit
            double exit = Math.Min(nx, Math.Min(ny, nz));
            if (exit > t1 || exit > (double)limit + _slack) return true;
            if (nx <= ny && nx <= nz) { ix += sx; nx += dx; }
            else if (ny <= nz) { iy += sy; ny += dy; }
            else { iz += sz; nz += dz; }
        }
        return true;
    }

    private static int Cell(double v, double inv) => (int)Math.Clamp(Math.Floor(v * inv + 0.5), -Bias, Bias - 1);

    private static float Comp(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    /// <summary>Registration order; sorting plain numbers keeps the sort from making a comparer delegate.</summary>
    private void SortBySerial(int count)
    {
        if (count < 2) return;
        if (_order.Length < count)
        {
            _order = new long[_found.Length];
            _sorted = new Collider[_found.Length];
        }
        for (int k = 0; k < count; k++) _order[k] = ((long)_found[k].Serial << 32) | (uint)k;
        Array.Sort(_order, 0, count);
        for (int k = 0; k < count; k++) _sorted[k] = _found[(int)(_order[k] & 0xFFFFFFFF)];
        (_found, _sorted) = (_sorted, _found);
    }
}
