using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Finds the collider pairs whose boxes meet and that may touch at all, for the close test, and the colliders
/// near a body's path, for its sweep. Pairs that can never touch are never made: static with static, a body
/// with itself, layers the matrix keeps apart, and two inert ones (solid and not dynamic: static or
/// kinematic). The grid keeps a table of cells per group (layer, inert or not), so groups that cannot meet
/// are never walked against each other; static colliders keep their tables until one of them changes,
/// colliders on bodies go into fresh tables every step. Pairs come out sorted by collider index, which is
/// registration order.
/// </summary>
internal sealed class BroadPhase
{
    private const int MaxCellsPerCollider = 64;
    private const int CellBias = 1 << 20;
    private const int Groups = Layers.Count * 2;

    private readonly PhysicsWorld _world;
    private readonly PhysicsMembership _m;
    private readonly LiveGrid _live;

    // indexed like the colliders; grown with the membership's arrays
    private bool[] _oversize = new bool[64];
    private int[] _visited = new int[64];
    private byte[] _group = new byte[64];
    // the group each static had when its table was built: a change of layer or trigger rebuilds it
    private byte[] _staticGroup = new byte[64];
    private int _visitStamp;
    private int[] _bigBodied = new int[8];
    private int _bigBodiedCount;
    private int[] _bigStatics = new int[8];
    private int _bigStaticCount;

    private readonly CellTable?[] _statics = new CellTable?[Groups];
    private readonly CellTable?[] _movers = new CellTable?[Groups];
    private ulong _staticGroups, _moverGroups;
    private readonly int[] _staticsIn = new int[Groups];
    // per group, the groups it may touch (bit h of _meets[g])
    private readonly ulong[] _meets = new ulong[Groups];
    private LayerCollisionMatrix? _meetsOf;
    private int _meetsVersion;

    private float _staticCellSize = 1f;
    private long[] _pairs = new long[256];
    private int _pairCount;
    private int[] _candidates = new int[64];
    private int _candidateCount;

    public BroadPhase(PhysicsWorld world, PhysicsMembership membership, LiveGrid live)
    {
        _world = world;
        _m = membership;
        _live = live;
    }

    /// <summary>Pairs found by the last <see cref="FindPairs"/>, each as (lower index &lt;&lt; 32) | higher index.</summary>
    public ReadOnlySpan<long> Pairs => _pairs.AsSpan(0, _pairCount);

    public int PairCount => _pairCount;

    /// <summary>The cell edge of the static tables, which the live grid shares.</summary>
    public float CellSize => _staticCellSize;

    /// <summary>What the last <see cref="GatherCandidates"/> found, in index order.</summary>
    public ReadOnlySpan<int> Candidates => _candidates.AsSpan(0, _candidateCount);

    /// <summary>Room for every collider; call after the membership has prepared the step.</summary>
    public void Reserve(int colliders)
    {
        if (_oversize.Length >= colliders) return;
        int size = Math.Max(colliders, _oversize.Length * 2);
        _oversize = new bool[size];
        _visited = new int[size];
        _group = new byte[size];
        _staticGroup = new byte[size];
        _visitStamp = 0;
        _m.StaticDirty = true;
    }

    private static bool IsInert(Collider c, RigidBody? body) => !c.isTrigger && (body == null || body.isKinematic);

    private static int GroupOf(int layer, bool inert) => layer * 2 + (inert ? 1 : 0);

    /// <summary>Each collider's group for this step, and which groups may touch under the matrix. Call after
    /// the membership has prepared the step; no handler runs between this and the close test.</summary>
    public void Classify(LayerCollisionMatrix matrix)
    {
        var colliders = _m.Colliders;
        var bodyOf = _m.BodyOf;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i]!;
            byte g = (byte)GroupOf(c.SceneObject.Layer, IsInert(c, bodyOf[i]));
            _group[i] = g;
            if (bodyOf[i] == null && _staticGroup[i] != g) _m.StaticDirty = true;
        }
        if (_meetsOf == matrix && _meetsVersion == matrix.Version) return;
        _meetsOf = matrix;
        _meetsVersion = matrix.Version;
        for (int g = 0; g < Groups; g++)
        {
            ulong bits = 0;
            int mask = matrix.MaskOf(g >> 1);
            for (int h = 0; h < Groups; h++)
                if ((mask & (1 << (h >> 1))) != 0 && !((g & 1) != 0 && (h & 1) != 0)) bits |= 1UL << h;
            _meets[g] = bits;
            // the tables of every group in use are made now, with the matrix, not when the group's first
            // collider turns up in play (an ice wall rising, the first arrow)
            if (bits != 0 && _world.broadPhase == BroadPhaseKind.Grid && !string.IsNullOrEmpty(Layers.LayerToName(g >> 1)))
            {
                Table(_statics, g);
                Table(_movers, g);
            }
        }
    }

    /// <summary>Whether colliders <paramref name="a"/> and <paramref name="b"/> (one on a body) may touch.</summary>
    private bool Meets(int a, int b) =>
        (_meets[_group[a]] & (1UL << _group[b])) != 0 && _m.BodyOf[a] != _m.BodyOf[b];

    public void FindPairs()
    {
        if (_world.broadPhase == BroadPhaseKind.BruteForce) BruteForcePairs();
        else GridPairs();
    }

    private void AddPair(int a, int b)
    {
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        _pairs[_pairCount++] = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    }

    private void BruteForcePairs()
    {
        _pairCount = 0;
        var colliders = _m.Colliders;
        var bodyOf = _m.BodyOf;
        var bounds = _m.Bounds;
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            if (colliders[i] == null) continue;
            bool bi = bodyOf[i] != null;
            for (int j = i + 1; j < n; j++)
            {
                if (colliders[j] == null || (!bi && bodyOf[j] == null)) continue;
                if (bounds[i].Intersects(bounds[j]) && Meets(i, j)) AddPair(i, j);
            }
        }
    }

    /// <summary>Four times the mean size of the boxes on bodies. It only tunes the grid (what is found does not
    /// depend on it), so the boxes measured at the end of the last step serve, and the bodies are not walked
    /// once more for it; the first step with bodies measures them.</summary>
    private float ChooseCellSize()
    {
        if (_world.cellSize > 0f) return _world.cellSize;
        if (_m.BodiedCount == 0) return 1f;
        double sum = _m.BodiedSizeSum;
        int count = _m.BodiedSized;
        if (count == 0)
        {
            for (int k = 0; k < _m.BodiedCount; k++)
            {
                var s = _m.Colliders[_m.Bodied[k]]!.Shape.Bounds.Size;
                sum += MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            }
            count = _m.BodiedCount;
        }
        return Math.Clamp((float)(4.0 * sum / count), 0.05f, 1000f);
    }

    // cells are centred on the origin: things resting on the ground plane at y = 0 then sit inside one cell
    internal static int CellOf(float x, float inv) => (int)Math.Clamp(MathF.Floor(x * inv + 0.5f), -CellBias, CellBias - 1);

    private static long CellKey(int x, int y, int z) =>
        ((long)(x + CellBias) << 42) | ((long)(y + CellBias) << 21) | (long)(z + CellBias);

    private static void CellRange(in Bounds b, float inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1)
    {
        x0 = CellOf(b.Min.X, inv); x1 = CellOf(b.Max.X, inv);
        y0 = CellOf(b.Min.Y, inv); y1 = CellOf(b.Max.Y, inv);
        z0 = CellOf(b.Min.Z, inv); z1 = CellOf(b.Max.Z, inv);
    }

    internal static bool IsOversize(int x0, int x1, int y0, int y1, int z0, int z1) =>
        (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;

    /// <summary>A pair sharing several cells is taken only in the cell that holds the corner of their overlap.</summary>
    private static bool OwnsPair(long key, in Bounds a, in Bounds b, float inv)
    {
        Vector3 m = Vector3.Max(a.Min, b.Min);
        return CellKey(CellOf(m.X, inv), CellOf(m.Y, inv), CellOf(m.Z, inv)) == key;
    }

    private static CellTable Table(CellTable?[] tables, int g) => tables[g] ??= new CellTable();

    /// <summary>Static colliders stay in their tables until one of them changes; a drifting cell size rebuilds
    /// them. Needs the static boxes and the groups of this step; the grid only.</summary>
    public void PrepareStaticTable()
    {
        if (_world.broadPhase != BroadPhaseKind.Grid) return;
        float size = ChooseCellSize();
        // a chosen edge is kept until the mean drifts out of this band: arrows coming and going dirty the
        // statics often, and taking each small drift then would place every live collider again
        bool resize = _world.cellSize > 0f ? size != _staticCellSize : size > _staticCellSize * 1.25f || size < _staticCellSize * 0.8f;
        if (resize) _m.StaticDirty = true;
        if (!_m.StaticDirty) return;
        if (resize)
        {
            _live.CellSizeChanged(size);
            _staticCellSize = size;
        }
        float inv = 1f / _staticCellSize;
        var bodyOf = _m.BodyOf;
        var bounds = _m.Bounds;
        int n = _m.Colliders.Count;
        for (ulong used = _staticGroups; used != 0; used &= used - 1) _statics[BitOperations.TrailingZeroCount(used)]!.Clear(0);
        _staticGroups = 0;
        // each group's table made big enough for all its statics at once, with room to spare, so statics
        // coming and going (a wall of blocks rising and breaking) do not grow it step by step
        Array.Clear(_staticsIn);
        for (int i = 0; i < n; i++) if (bodyOf[i] == null) _staticsIn[_group[i]]++;
        _bigStaticCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (bodyOf[i] != null) continue;
            int g = _group[i];
            _staticGroup[i] = (byte)g;
            CellRange(bounds[i], inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            _oversize[i] = IsOversize(x0, x1, y0, y1, z0, z1);
            if (_oversize[i])
            {
                // big things (floors, long walls) are tested against the bodies directly
                if (_bigStaticCount == _bigStatics.Length) Array.Resize(ref _bigStatics, _bigStaticCount * 2);
                _bigStatics[_bigStaticCount++] = i;
                continue;
            }
            var table = Table(_statics, g);
            if ((_staticGroups & (1UL << g)) == 0)
            {
                table.Clear(_staticsIn[g] * 2);
                _staticGroups |= 1UL << g;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        table.Add(CellKey(x, y, z), i);
        }
        _m.StaticDirty = false;
    }

    private void GridPairs()
    {
        _pairCount = 0;
        _bigBodiedCount = 0;
        float inv = 1f / _staticCellSize;
        var colliders = _m.Colliders;
        var bodyOf = _m.BodyOf;
        var bounds = _m.Bounds;
        var bodied = _m.Bodied;
        int bodiedCount = _m.BodiedCount;
        int n = colliders.Count;

        for (ulong used = _moverGroups; used != 0; used &= used - 1) _movers[BitOperations.TrailingZeroCount(used)]!.Clear(0);
        _moverGroups = 0;
        for (int m = 0; m < bodiedCount; m++)
        {
            int i = bodied[m];
            CellRange(bounds[i], inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            _oversize[i] = IsOversize(x0, x1, y0, y1, z0, z1);
            if (_oversize[i])
            {
                if (_bigBodiedCount == _bigBodied.Length) Array.Resize(ref _bigBodied, _bigBodiedCount * 2);
                _bigBodied[_bigBodiedCount++] = i;
                continue;
            }
            int g = _group[i];
            var table = Table(_movers, g);
            if ((_moverGroups & (1UL << g)) == 0)
            {
                table.Clear(0); // each group's table keeps the size it settled at
                _moverGroups |= 1UL << g;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        table.Add(CellKey(x, y, z), i);
        }

        for (ulong groups = _moverGroups; groups != 0; groups &= groups - 1)
        {
            int g = BitOperations.TrailingZeroCount(groups);
            var table = _movers[g]!;
            ulong meets = _meets[g];
            if ((meets & (1UL << g)) != 0) PairsWithin(table, inv);
            // each pair of groups once: the later groups among the movers, every group among the statics
            for (ulong later = _moverGroups & meets & ~((2UL << g) - 1); later != 0; later &= later - 1)
                PairsBetween(table, _movers[BitOperations.TrailingZeroCount(later)]!, inv);
            for (ulong statics = _staticGroups & meets; statics != 0; statics &= statics - 1)
                PairsBetween(table, _statics[BitOperations.TrailingZeroCount(statics)]!, inv);
        }

        // a big body meets everything; against another big body the lower index takes the pair
        for (int k = 0; k < _bigBodiedCount; k++)
        {
            int o = _bigBodied[k];
            ref readonly var bo = ref bounds[o];
            for (int i = 0; i < n; i++)
            {
                if (i == o || colliders[i] == null) continue;
                if (_oversize[i] && bodyOf[i] != null && i < o) continue;
                if (bo.Intersects(bounds[i]) && Meets(o, i)) AddPair(o, i);
            }
        }
        // a big static thing meets the bodies; big bodies found it themselves
        for (int k = 0; k < _bigStaticCount; k++)
        {
            int o = _bigStatics[k];
            ref readonly var bo = ref bounds[o];
            ulong meets = _meets[_group[o]];
            for (int m = 0; m < bodiedCount; m++)
            {
                int i = bodied[m];
                if (_oversize[i] || (meets & (1UL << _group[i])) == 0) continue;
                if (bo.Intersects(bounds[i])) AddPair(o, i);
            }
        }
        Array.Sort(_pairs, 0, _pairCount);
    }

    private void PairsWithin(CellTable table, float inv)
    {
        var bounds = _m.Bounds;
        var bodyOf = _m.BodyOf;
        for (int c = 0; c < table.OccupiedCount; c++)
        {
            long key = table.OccupiedKey(c);
            for (int p = table.OccupiedHead(c); p >= 0; p = table.Next(p))
            {
                int a = table.Value(p);
                ref readonly var ba = ref bounds[a];
                for (int q = table.Next(p); q >= 0; q = table.Next(q))
                {
                    int b = table.Value(q);
                    ref readonly var bb = ref bounds[b];
                    if (ba.Intersects(bb) && bodyOf[a] != bodyOf[b] && OwnsPair(key, ba, bb, inv)) AddPair(a, b);
                }
            }
        }
    }

    /// <summary>Pairs of two groups that may touch: the table with fewer cells is walked, the other looked up.</summary>
    private void PairsBetween(CellTable x, CellTable y, float inv)
    {
        if (y.OccupiedCount < x.OccupiedCount) (x, y) = (y, x);
        var bounds = _m.Bounds;
        var bodyOf = _m.BodyOf;
        for (int c = 0; c < x.OccupiedCount; c++)
        {
            long key = x.OccupiedKey(c);
            int other = y.Head(key);
            if (other < 0) continue;
            for (int p = x.OccupiedHead(c); p >= 0; p = x.Next(p))
            {
                int a = x.Value(p);
                ref readonly var ba = ref bounds[a];
                for (int q = other; q >= 0; q = y.Next(q))
                {
                    int b = y.Value(q);
                    ref readonly var bb = ref bounds[b];
                    if (ba.Intersects(bb) && bodyOf[a] != bodyOf[b] && OwnsPair(key, ba, bb, inv)) AddPair(a, b);
                }
            }
        }
    }

    /// <summary>Colliders of other bodies and static colliders whose box meets <paramref name="path"/> and
    /// whose layer <paramref name="layerMask"/> holds, in index order, into <see cref="Candidates"/>. Static
    /// ones come from the grid's static tables when there are some, the others from the live grid.</summary>
    public void GatherCandidates(RigidBody body, in Bounds path, int layerMask)
    {
        _candidateCount = 0;
        var colliders = _m.Colliders;
        var bodyOf = _m.BodyOf;
        var bounds = _m.Bounds;
        int n = colliders.Count;
        if (_candidates.Length < n) _candidates = new int[Math.Max(n, _candidates.Length * 2)];
        bool table = _world.broadPhase == BroadPhaseKind.Grid;
        float inv = 1f / _staticCellSize;
        if (table)
        {
            CellRange(path, inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            table = !IsOversize(x0, x1, y0, y1, z0, z1);
            if (table)
            {
                if (++_visitStamp == int.MaxValue) { Array.Clear(_visited); _visitStamp = 1; }
                for (ulong groups = _staticGroups; groups != 0; groups &= groups - 1)
                {
                    int g = BitOperations.TrailingZeroCount(groups);
                    if ((layerMask & (1 << (g >> 1))) == 0) continue;
                    var statics = _statics[g]!;
                    for (int x = x0; x <= x1; x++)
                        for (int y = y0; y <= y1; y++)
                            for (int z = z0; z <= z1; z++)
                                for (int e = statics.Head(CellKey(x, y, z)); e >= 0; e = statics.Next(e))
                                {
                                    int j = statics.Value(e);
                                    if (_visited[j] == _visitStamp) continue;
                                    _visited[j] = _visitStamp;
                                    if (bounds[j].Intersects(path)) _candidates[_candidateCount++] = j;
                                }
                }
                for (int k = 0; k < _bigStaticCount; k++)
                {
                    int j = _bigStatics[k];
                    if ((layerMask & (1 << (_group[j] >> 1))) != 0 && bounds[j].Intersects(path)) _candidates[_candidateCount++] = j;
                }
                _live.GatherBodied(path, layerMask, body, bodyOf, _m.Colliders.Count, _candidates, ref _candidateCount);
                Array.Sort(_candidates, 0, _candidateCount);
                return;
            }
        }
        for (int j = 0; j < n; j++)
        {
            var c = colliders[j];
            if (c == null || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            var b = bodyOf[j];
            if (b == body) continue;
            var box = b == null ? bounds[j] : c.Shape.Bounds;
            if (box.Intersects(path)) _candidates[_candidateCount++] = j;
        }
    }
}
