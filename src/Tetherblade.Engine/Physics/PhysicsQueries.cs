using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Ray casts and sphere overlaps against the colliders where they stand now, in registration order, with
/// no scratch of their own: a query may run from any handler, even in the middle of a step.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly List<Collider?> _colliders;

    /// <summary>Room for every hit: the size of the buffers the allocating overloads make.</summary>
    public int Capacity => Math.Max(1, _colliders.Count);

    public PhysicsQueries(PhysicsMembership membership) => _colliders = membership.Colliders;

    private static bool Accepts(Collider c, int layerMask, QueryTriggers triggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (!c.isTrigger || triggers == QueryTriggers.Collide);

    // what each query promises is told on PhysicsWorld, the public face of these
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        Vector3 dir = MathUtil.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return false;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !Accepts(c, layerMask, triggers)) continue;
            if (!Geometry.Ray(c.Shape, origin, dir, best, out float d, out var n)) continue;
            if (found && d >= best) continue;
            found = true;
            best = d;
            hit.collider = c;
            hit.distance = d;
            hit.normal = n;
            hit.point = origin + dir * d;
        }
        return found;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        Vector3 dir = MathUtil.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || results.Length == 0) return 0;
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !Accepts(c, layerMask, triggers)) continue;
            if (!Geometry.Ray(c.Shape, origin, dir, maxDistance, out float d, out var n)) continue;
            if (count == results.Length && d >= results[count - 1].distance) continue;
            // insert keeping distance order; equal distances keep registration order
            int at = count < results.Length ? count : count - 1;
            while (at > 0 && results[at - 1].distance > d) { results[at] = results[at - 1]; at--; }
            results[at] = new RaycastHit { collider = c, distance = d, normal = n, point = origin + dir * d };
            if (count < results.Length) count++;
        }
        return count;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) return 0;
        var probe = ShapeData.Sphere(center, radius);
        int count = 0;
        for (int i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (c == null || !Accepts(c, layerMask, triggers)) continue;
            ref readonly var s = ref c.Shape;
            if (!probe.Bounds.Intersects(s.Bounds)) continue;
            if (Geometry.Contact(probe, s, 0f, out _, out _, out _)) results[count++] = c;
        }
        return count;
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
