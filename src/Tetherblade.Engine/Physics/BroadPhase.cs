using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Finds the collider pairs whose boxes meet, for the close test, and the colliders near a body's path, for
/// its sweep. The grid keeps static colliders in a table of their own that lasts until one of them changes;
/// colliders on bodies go into a fresh table every step. Pairs come out sorted by collider index, which is
/// registration order.
/// </summary>
internal sealed class BroadPhase
{
    private const int MaxCellsPerCollider = 64;
    private const int CellBias = 1 << 20;

    private readonly PhysicsWorld _world;
    private readonly PhysicsMembership _m;

    // indexed like the colliders; grown with the membership's arrays
    private bool[] _oversize = new bool[64];
    private int[] _visited = new int[64];
    private int _visitStamp;
    private int[] _bigBodied = new int[8];
    private int _bigBodiedCount;
    private int[] _bigStatics = new int[8];
    private int _bigStaticCount;
    private readonly CellTable _statics = new();
    private readonly CellTable _movers = new();
    private float _staticCellSize = 1f;
    private long[] _pairs = new long[256];
    private int _pairCount;
    private int[] _candidates = new int[64];
    private int _candidateCount;

    public BroadPhase(PhysicsWorld world, PhysicsMembership membership)
    {
        _world = world;
        _m = membership;
    }

    /// <summary>Pairs found by the last <see cref="FindPairs"/>, each as (lower index &lt;&lt; 32) | higher index.</summary>
    public ReadOnlySpan<long> Pairs => _pairs.AsSpan(0, _pairCount);

    public int PairCount => _pairCount;

    /// <summary>What the last <see cref="GatherCandidates"/> found, in index order.</summary>
    public ReadOnlySpan<int> Candidates => _candidates.AsSpan(0, _candidateCount);

    /// <summary>Room for every collider; call after the membership has prepared the step.</summary>
    public void Reserve(int colliders)
    {
        if (_oversize.Length >= colliders) return;
        int size = Math.Max(colliders, _oversize.Length * 2);
        _oversize = new bool[size];
        _visited = new int[size];
        _visitStamp = 0;
    }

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
                if (bounds[i].Intersects(bounds[j])) AddPair(i, j);
            }
        }
    }

    private float ChooseCellSize()
    {
        if (_world.cellSize > 0f) return _world.cellSize;
        if (_m.BodiedCount == 0) return 1f;
        double sum = 0;
        for (int k = 0; k < _m.BodiedCount; k++)
        {
            var s = _m.Colliders[_m.Bodied[k]]!.Shape.Bounds.Size;
            sum += MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        return Math.Clamp((float)(4.0 * sum / _m.BodiedCount), 0.05f, 1000f);
    }

    // cells are centred on the origin: things resting on the ground plane at y = 0 then sit inside one cell
    private static int CellOf(float x, float inv) => (int)Math.Clamp(MathF.Floor(x * inv + 0.5f), -CellBias, CellBias - 1);

    private static long CellKey(int x, int y, int z) =>
        ((long)(x + CellBias) << 42) | ((long)(y + CellBias) << 21) | (long)(z + CellBias);

    private static void CellRange(in Bounds b, float inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1)
    {
        x0 = CellOf(b.Min.X, inv); x1 = CellOf(b.Max.X, inv);
        y0 = CellOf(b.Min.Y, inv); y1 = CellOf(b.Max.Y, inv);
        z0 = CellOf(b.Min.Z, inv); z1 = CellOf(b.Max.Z, inv);
    }

    private static bool IsOversize(int x0, int x1, int y0, int y1, int z0, int z1) =>
        (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;

    /// <summary>A pair sharing several cells is taken only in the cell that holds the corner of their overlap.</summary>
    private static bool OwnsPair(long key, in Bounds a, in Bounds b, float inv)
    {
        Vector3 m = Vector3.Max(a.Min, b.Min);
        return CellKey(CellOf(m.X, inv), CellOf(m.Y, inv), CellOf(m.Z, inv)) == key;
    }

    /// <summary>Static colliders stay in their table until one of them changes; a drifting cell size rebuilds it.
    /// Needs the static boxes of this step; the grid only.</summary>
    public void PrepareStaticTable()
    {
        if (_world.broadPhase != BroadPhaseKind.Grid) return;
        float size = ChooseCellSize();
        if (!_m.StaticDirty && (size > _staticCellSize * 1.25f || size < _staticCellSize * 0.8f)) _m.StaticDirty = true;
        if (!_m.StaticDirty) return;
        _staticCellSize = size;
        float inv = 1f / size;
        var bodyOf = _m.BodyOf;
        var bounds = _m.Bounds;
        int n = _m.Colliders.Count;
        _statics.Clear(n * 4);
        _bigStaticCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (bodyOf[i] != null) continue;
            CellRange(bounds[i], inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            _oversize[i] = IsOversize(x0, x1, y0, y1, z0, z1);
            if (_oversize[i])
            {
                // big things (floors, long walls) are tested against the bodies directly
                if (_bigStaticCount == _bigStatics.Length) Array.Resize(ref _bigStatics, _bigStaticCount * 2);
                _bigStatics[_bigStaticCount++] = i;
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        _statics.Add(CellKey(x, y, z), i);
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

        _movers.Clear(bodiedCount * 4);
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
            ref readonly var bi = ref bounds[i];
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = CellKey(x, y, z);
                        _movers.Add(key, i);
                        for (int e = _statics.Head(key); e >= 0; e = _statics.Next(e))
                        {
                            int s = _statics.Value(e);
                            ref readonly var bs = ref bounds[s];
                            if (bi.Intersects(bs) && OwnsPair(key, bi, bs, inv)) AddPair(i, s);
                        }
                    }
        }

        for (int c = 0; c < _movers.OccupiedCount; c++)
        {
            long key = _movers.OccupiedKey(c);
            for (int p = _movers.OccupiedHead(c); p >= 0; p = _movers.Next(p))
            {
                int a = _movers.Value(p);
                ref readonly var ba = ref bounds[a];
                for (int q = _movers.Next(p); q >= 0; q = _movers.Next(q))
                {
                    int b = _movers.Value(q);
                    ref readonly var bb = ref bounds[b];
                    if (ba.Intersects(bb) && OwnsPair(key, ba, bb, inv)) AddPair(a, b);
                }
            }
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
                if (bo.Intersects(bounds[i])) AddPair(o, i);
            }
        }
        // a big static thing meets the bodies; big bodies found it themselves
        for (int k = 0; k < _bigStaticCount; k++)
        {
            int o = _bigStatics[k];
            ref readonly var bo = ref bounds[o];
            for (int m = 0; m < bodiedCount; m++)
            {
                int i = bodied[m];
                if (_oversize[i]) continue;
                if (bo.Intersects(bounds[i])) AddPair(o, i);
            }
        }
        Array.Sort(_pairs, 0, _pairCount);
    }

    /// <summary>Colliders of other bodies and static colliders whose box meets <paramref name="path"/>, in
    /// index order, into <see cref="Candidates"/>. Static ones come from the grid's static table when there is one.</summary>
    public void GatherCandidates(RigidBody body, in Bounds path)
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
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                            for (int e = _statics.Head(CellKey(x, y, z)); e >= 0; e = _statics.Next(e))
                            {
                                int j = _statics.Value(e);
                                if (_visited[j] == _visitStamp) continue;
                                _visited[j] = _visitStamp;
                                if (bounds[j].Intersects(path)) _candidates[_candidateCount++] = j;
                            }
                for (int k = 0; k < _bigStaticCount; k++)
                {
                    int j = _bigStatics[k];
                    if (bounds[j].Intersects(path)) _candidates[_candidateCount++] = j;
                }
                for (int m = 0; m < _m.BodiedCount; m++)
                {
                    int j = _m.Bodied[m];
                    if (bodyOf[j] != body && colliders[j]!.Shape.Bounds.Intersects(path)) _candidates[_candidateCount++] = j;
                }
                Array.Sort(_candidates, 0, _candidateCount);
                return;
            }
        }
        for (int j = 0; j < n; j++)
        {
            var c = colliders[j];
            if (c == null) continue;
            var b = bodyOf[j];
            if (b == body) continue;
            var box = b == null ? bounds[j] : c.Shape.Bounds;
            if (box.Intersects(path)) _candidates[_candidateCount++] = j;
        }
    }
}
