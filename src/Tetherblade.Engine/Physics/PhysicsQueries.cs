using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Ray casts and sphere overlaps against the colliders where they stand now, through the live grid: a
/// query may run from any handler, even in the middle of a step, and finds what a scan of every collider
/// in registration order would find. <see cref="Scan"/> is that scan, kept as the reference.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly List<Collider?> _colliders;
    private readonly LiveGrid _live;

    /// <summary>Room for every hit: the size of the buffers the allocating overloads make.</summary>
    public int Capacity => Math.Max(1, _colliders.Count);

    /// <summary>Scan every collider instead of walking the grid.</summary>
    public bool Scan;

    public PhysicsQueries(PhysicsMembership membership, LiveGrid live)
    {
        _colliders = membership.Colliders;
        _live = live;
    }

    private static bool Accepts(Collider c, int layerMask, QueryTriggers triggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (!c.isTrigger || triggers == QueryTriggers.Collide);

    /// <summary>The nearest hit; equal distances go to the earlier registered collider.</summary>
    private struct Nearest : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public int LayerMask;
        public QueryTriggers Triggers;
        public float Best;
        public bool Found;
        public RaycastHit Hit;

        public float Visit(Collider c)
        {
            if (!Accepts(c, LayerMask, Triggers)) return Best;
            if (!Geometry.Ray(c.Shape, Origin, Dir, Best, out float d, out var n)) return Best;
            if (Found && (d > Best || (d == Best && c.Serial > Hit.collider!.Serial))) return Best;
            Found = true;
            Best = d;
            Hit.collider = c;
            Hit.distance = d;
            Hit.normal = n;
            Hit.point = Origin + Dir * d;
            return Best;
        }
    }

    /// <summary>Every hit, the nearest kept when there are more than the buffer holds; equal distances in
    /// registration order.</summary>
    private ref struct All : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public int LayerMask;
        public QueryTriggers Triggers;
        public float MaxDistance;
        public Span<RaycastHit> Results;
        public int Count;

        public float Visit(Collider c)
        {
            if (!Accepts(c, LayerMask, Triggers)) return Bound;
            if (!Geometry.Ray(c.Shape, Origin, Dir, MaxDistance, out float d, out var n)) return Bound;
            var results = Results;
            if (Count == results.Length && !Before(d, c, results[Count - 1])) return Bound;
            int at = Count < results.Length ? Count : Count - 1;
            while (at > 0 && Before(d, c, results[at - 1])) { results[at] = results[at - 1]; at--; }
            results[at] = new RaycastHit { collider = c, distance = d, normal = n, point = Origin + Dir * d };
            if (Count < results.Length) Count++;
            return Bound;
        }

        private static bool Before(float d, Collider c, in RaycastHit h) => d < h.distance || (d == h.distance && c.Serial < h.collider!.Serial);

        // once the buffer is full, nothing beyond its farthest hit can get in
        private readonly float Bound => Count == Results.Length ? Results[Count - 1].distance : MaxDistance;
    }

    // what each query promises is told on PhysicsWorld, the public face of these
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        Vector3 dir = MathUtil.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return false;
        var v = new Nearest { Origin = origin, Dir = dir, LayerMask = layerMask, Triggers = triggers, Best = maxDistance };
        if (Scan || !_live.Walk(origin, dir, maxDistance, layerMask, ref v))
        {
            v = new Nearest { Origin = origin, Dir = dir, LayerMask = layerMask, Triggers = triggers, Best = maxDistance };
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i] is { } c) v.Visit(c);
        }
        hit = v.Hit;
        return v.Found;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        Vector3 dir = MathUtil.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || results.Length == 0) return 0;
        var v = new All { Origin = origin, Dir = dir, LayerMask = layerMask, Triggers = triggers, MaxDistance = maxDistance, Results = results };
        if (Scan || !_live.Walk(origin, dir, maxDistance, layerMask, ref v))
        {
            v.Count = 0;
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i] is { } c) v.Visit(c);
        }
        return v.Count;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) return 0;
        var probe = ShapeData.Sphere(center, radius);
        int count = 0;
        if (Scan)
        {
            for (int i = 0; i < _colliders.Count && count < results.Length; i++)
            {
                var c = _colliders[i];
                if (c != null && Overlaps(probe, c, layerMask, triggers)) results[count++] = c;
            }
            return count;
        }
        var near = _live.Near(probe.Bounds, layerMask, _colliders);
        for (int i = 0; i < near.Length && count < results.Length; i++)
            if (Overlaps(probe, near[i], layerMask, triggers)) results[count++] = near[i];
        return count;
    }

    private static bool Overlaps(in ShapeData probe, Collider c, int layerMask, QueryTriggers triggers)
    {
        if (!Accepts(c, layerMask, triggers)) return false;
        ref readonly var s = ref c.Shape;
        return probe.Bounds.Intersects(s.Bounds) && Geometry.Contact(probe, s, 0f, out _, out _, out _);
    }

    /// <summary>The volume-weighted centre of the solid colliders on <paramref name="body"/>.</summary>
    public Vector3 ComputeCenterOfMass(RigidBody body, Vector3 fallback)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || c.isTrigger || c.AttachedBody != body) continue;
            ref readonly var s = ref c.Shape;
            float r = s.Radius;
            float volume = s.Kind switch
            {
                ShapeKind.Box => 8f * s.Half.X * s.Half.Y * s.Half.Z,
                ShapeKind.Sphere => 4f / 3f * MathF.PI * r * r * r,
                _ => MathF.PI * r * r * (s.P1 - s.P0).Length() + 4f / 3f * MathF.PI * r * r * r,
            };
            sum += s.Center * volume;
            total += volume;
        }
        return total > 0f ? sum / total : fallback;
    }
}
