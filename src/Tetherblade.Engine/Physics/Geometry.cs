/*
 * Answers three questions about balls, capsules and boxes given as ShapeData: how two of them
 * touch, which point of one is nearest to a position, and where a ray first enters one. Contact
 * and Ray choose a routine by shape kind. Round shapes are reduced to a nearest point on their
 * core plus a radius, so most pairs end in Balls or BallBox, while box work is done in the box's
 * own axes and turned back to world space. The class holds no state; each result comes from the
 * arguments alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tetherblade.Engine;

/// <summary>
/// Shape tests. Contact normals point from shape b toward shape a (the way a must move to separate);
/// separation is the gap between the surfaces, negative while they overlap.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Lengths at or below this count as zero, so nothing is divided by them; tests on squared
    /// lengths compare with Tiny * Tiny.
    /// </summary>
    private const float Tiny = 1e-7f;

    /// <summary>
    /// The out values are filled even when the result is false; the return value only says whether
    /// the gap is within margin. With margin 0.1, a gap of 0.05 returns true with a positive
    /// separation, so true does not by itself mean overlap.
    /// </summary>
    public static bool Contact(in ShapeData a, in ShapeData b, float margin, out Vector3 normal, out float separation, out Vector3 point)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: Balls(a.Center, a.Radius, b.Center, b.Radius, out normal, out separation, out point); break;
                    // A capsule is the set of points within its radius of the core segment, so the
                    // segment point nearest to the ball's centre stands in for it as a ball.
                    case ShapeKind.Capsule: Balls(a.Center, a.Radius, ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, out normal, out separation, out point); break;
                    default: BallBox(a.Center, a.Radius, b, out normal, out separation, out point); break;
                }
                break;
            case ShapeKind.Capsule:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: Balls(ClosestOnSegment(a.P0, a.P1, b.Center), a.Radius, b.Center, b.Radius, out normal, out separation, out point); break;
                    case ShapeKind.Capsule:
                        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
                        Balls(ca, a.Radius, cb, b.Radius, out normal, out separation, out point);
                        break;
                    default: CapsuleBox(a, b, out normal, out separation, out point); break;
                }
                break;
            default:
                switch (b.Kind)
                {
                    // BallBox and CapsuleBox take the box last and give a normal pointing away
                    // from it. Here the box is a, so the normal is flipped to keep pointing from b
                    // toward a.
                    case ShapeKind.Sphere: BallBox(b.Center, b.Radius, a, out normal, out separation, out point); normal = -normal; break;
                    case ShapeKind.Capsule: CapsuleBox(b, a, out normal, out separation, out point); normal = -normal; break;
                    default: BoxBox(a, b, out normal, out separation, out point); break;
                }
                break;
        }
        return separation <= margin;
    }

    /// <summary>
    /// Centres at heights 3 and 0 with radii of 1 give a length of 3, an upward normal, a
    /// separation of 3 - 1 - 1 = 1 and a point at height 1.5, halfway between the facing surface
    /// points 1 and 2. The same formula holds for overlap, where separation turns negative.
    /// </summary>
    private static void Balls(Vector3 pa, float ra, Vector3 pb, float rb, out Vector3 normal, out float separation, out Vector3 point)
    {
        Vector3 d = pa - pb;
        float len = d.Length();
        // concentric balls have no preferred side; up keeps the choice deterministic
        normal = len > Tiny ? d / len : Vector3.UnitY;
        separation = len - ra - rb;
        point = ((pb + normal * rb) + (pa - normal * ra)) * 0.5f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToLocal(in ShapeData box, Vector3 p)
    {
        // The dot products are coordinates only while the three axes are unit length and at right
        // angles; ToWorld is the inverse on the same condition.
        Vector3 d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToWorldDir(in ShapeData box, Vector3 l) => box.AxisX * l.X + box.AxisY * l.Y + box.AxisZ * l.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToWorld(in ShapeData box, Vector3 l) => box.Center + ToWorldDir(box, l);

    private static void BallBox(Vector3 p, float r, in ShapeData box, out Vector3 normal, out float separation, out Vector3 point)
    {
        Vector3 l = ToLocal(box, p);
        Vector3 h = box.Half;
        // Clamping to the half sizes gives the box point nearest to the centre; a centre already
        // inside comes back unchanged, which leaves diff at zero and no direction to use as a
        // normal.
        Vector3 c = Vector3.Clamp(l, -h, h);
        Vector3 diff = l - c;
        float dist2 = diff.LengthSquared();
        if (dist2 > Tiny * Tiny)
        {
            float dist = MathF.Sqrt(dist2);
            normal = ToWorldDir(box, diff / dist);
            separation = dist - r;
            point = ToWorld(box, c);
            return;
        }
        // centre inside: leave through the nearest face
        InsideExit(l, h, out var nl, out float depth);
        normal = ToWorldDir(box, nl);
        // The ball must travel to the face and then its own radius further. With half sizes of 1,
        // a centre at local x = 0.8 and a radius of 0.5, depth is 0.2 and separation is -0.7.
        separation = -(depth + r);
        point = ToWorld(box, l + nl * depth);
    }

    /// <summary>
    /// Expects l inside the box. Equal depths go to X before Y before Z, and a coordinate of zero
    /// leaves on the positive side, so a centred ball in a cube exits along +X each time.
    /// </summary>
    private static void InsideExit(Vector3 l, Vector3 h, out Vector3 nl, out float depth)
    {
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        if (dx <= dy && dx <= dz) { depth = dx; nl = new Vector3(l.X < 0f ? -1f : 1f, 0f, 0f); }
        else if (dy <= dz) { depth = dy; nl = new Vector3(0f, l.Y < 0f ? -1f : 1f, 0f); }
        else { depth = dz; nl = new Vector3(0f, 0f, l.Z < 0f ? -1f : 1f); }
    }

    private static float BoxDistance2(Vector3 l, Vector3 h)
    {
        Vector3 c = Vector3.Clamp(l, -h, h);
        return (l - c).LengthSquared();
    }

    private static void CapsuleBox(in ShapeData cap, in ShapeData box, out Vector3 normal, out float separation, out Vector3 point)
    {
        Vector3 l0 = ToLocal(box, cap.P0), l1 = ToLocal(box, cap.P1);
        Vector3 h = box.Half;
        Vector3 seg = l1 - l0;
        float t;
        // A capsule whose height leaves no core segment is a ball, so its single point is used and
        // the search is skipped.
        if (seg.LengthSquared() < Tiny * Tiny) t = 0f;
        else
        {
            // the distance from a point moving along the segment to a box is convex: golden-section search
            float lo = 0f, hi = 1f;
            const float G = 0.618034f;
            float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
            float f1 = BoxDistance2(l0 + seg * x1, h), f2 = BoxDistance2(l0 + seg * x2, h);
            // Because G squared equals 1 - G, one inner sample lands where the next round needs
            // it, and each round costs one new distance. Forty rounds shrink the range to about
            // 4e-9 of the segment, below what a float near 1 can tell apart.
            for (int i = 0; i < 40; i++)
            {
                if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - G * (hi - lo); f1 = BoxDistance2(l0 + seg * x1, h); }
                else { lo = x1; x1 = x2; f1 = f2; x2 = lo + G * (hi - lo); f2 = BoxDistance2(l0 + seg * x2, h); }
            }
            t = (lo + hi) * 0.5f;
            // The search closes in on an end without sampling it, so both ends are compared
            // directly. Ties go to P0: a capsule lying flat on a face with P0 above that face gets
            // its contact at the P0 end.
            float fe0 = BoxDistance2(l0, h), fe1 = BoxDistance2(l1, h), ft = BoxDistance2(l0 + seg * t, h);
            if (fe0 <= ft && fe0 <= fe1) t = 0f;
            else if (fe1 < ft) t = 1f;
        }
        Vector3 lp = l0 + seg * t;
        // With the nearest core point outside the box, the capsule acts there as a ball of the
        // same radius.
        if (BoxDistance2(lp, h) > Tiny * Tiny)
        {
            BallBox(ToWorld(box, lp), cap.Radius, box, out normal, out separation, out point);
            return;
        }
        // the core segment reaches into the box: push out along the box axis that needs the least travel
        float r = cap.Radius;
        float best = float.PositiveInfinity;
        Vector3 nl = Vector3.UnitY;
        for (int k = 0; k < 3; k++)
        {
            // The whole segment has to clear the face, so its lowest end counts for moving up and
            // its highest for moving down. With ends at 0.5 and 2.5, a radius of 0.5 and a half
            // size of 1, up is 1 - 0 = 1 and down is 3 + 1 = 4, so the push is +1 on that axis.
            float a0 = Comp(l0, k), a1 = Comp(l1, k), hk = Comp(h, k);
            float up = hk - (MathF.Min(a0, a1) - r);     // travel along +axis until clear
            float down = (MathF.Max(a0, a1) + r) + hk;   // travel along −axis until clear
            if (up < best) { best = up; nl = Unit(k, 1f); }
            if (down < best) { best = down; nl = Unit(k, -1f); }
        }
        normal = ToWorldDir(box, nl);
        separation = -best;
        point = ToWorld(box, Vector3.Clamp(lp, -h, h));
    }

    private static float Comp(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    private static Vector3 Unit(int k, float s) => k == 0 ? new Vector3(s, 0f, 0f) : k == 1 ? new Vector3(0f, s, 0f) : new Vector3(0f, 0f, s);

    private static Vector3 Axis(in ShapeData b, int k) => k == 0 ? b.AxisX : k == 1 ? b.AxisY : b.AxisZ;

    /// <summary>
    /// Half the length of the box's shadow on the axis; it is a true distance only for a unit axis.
    /// </summary>
    private static float Project(in ShapeData b, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(b.AxisX, axis)) * b.Half.X + MathF.Abs(Vector3.Dot(b.AxisY, axis)) * b.Half.Y + MathF.Abs(Vector3.Dot(b.AxisZ, axis)) * b.Half.Z;

    /// <summary>
    /// Separating axis test over the 6 face directions and up to 9 edge cross products. The axis
    /// with the largest separation wins: the least overlap when the boxes meet, or a gap along that
    /// axis when they are apart. That gap can be less than the real distance: cubes with half sizes
    /// of 1, offset by (3, 3, 0), give 1 although their edges are about 1.41 apart.
    /// </summary>
    private static void BoxBox(in ShapeData a, in ShapeData b, out Vector3 normal, out float separation, out Vector3 point)
    {
        Vector3 d = a.Center - b.Center;
        float best = float.NegativeInfinity;
        Vector3 bestAxis = Vector3.UnitY;
        // face axes first; an edge axis must be clearly better to win, so resting boxes get face normals
        for (int i = 0; i < 6; i++)
        {
            Vector3 axis = i < 3 ? Axis(a, i) : Axis(b, i - 3);
            TestAxis(a, b, d, axis, 0f, ref best, ref bestAxis);
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                Vector3 c = Vector3.Cross(Axis(a, i), Axis(b, j));
                float len2 = c.LengthSquared();
                // Nearly parallel edges (sine below 0.001) give a cross product too short to
                // normalise reliably, and the face axes already cover that case.
                if (len2 < 1e-6f) continue;
                TestAxis(a, b, d, c / MathF.Sqrt(len2), 1e-4f, ref best, ref bestAxis);
            }
        normal = bestAxis;
        separation = best;
        // One contact point stands for the whole touching area. If a's centre lies inside b, both
        // nearest points fall on that centre and so does the contact.
        Vector3 pb = ClosestPointOnBox(b, a.Center);
        Vector3 pa = ClosestPointOnBox(a, pb);
        point = (pa + pb) * 0.5f;
    }

    private static void TestAxis(in ShapeData a, in ShapeData b, Vector3 d, Vector3 axis, float bias, ref float best, ref Vector3 bestAxis)
    {
        float dist = Vector3.Dot(d, axis);
        float sep = MathF.Abs(dist) - Project(a, axis) - Project(b, axis);
        if (sep > best + bias)
        {
            best = sep;
            // d runs from b to a, so flipping the axis on a negative dist makes the normal point
            // toward a.
            bestAxis = dist < 0f ? -axis : axis;
        }
    }

    private static Vector3 ClosestPointOnBox(in ShapeData box, Vector3 p) => ToWorld(box, Vector3.Clamp(ToLocal(box, p), -box.Half, box.Half));

    public static Vector3 ClosestPoint(in ShapeData s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return ClosestPointOnBox(s, p);
            default:
                Vector3 c = s.Kind == ShapeKind.Sphere ? s.Center : ClosestOnSegment(s.P0, s.P1, p);
                Vector3 d = p - c;
                float len = d.Length();
                // The division is reached only when len exceeds the radius, so a position at the
                // centre cannot divide by zero.
                return len <= s.Radius ? p : c + d * (s.Radius / len);
        }
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Tiny * Tiny) return a;
        // The projection is clamped so that a position beyond either end maps to that end.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Finds the fractions s and t along the two segments that bring them closest. Segments of
    /// almost no length are handled first as points, since the general case divides by both squared
    /// lengths.
    /// </summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float Eps = 1e-12f;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single best s, so the start of the first is taken and
                // t follows from it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the segment it is pinned to that end and s must be solved again
                // for it. For (0,0)-(2,0) against (1,1)-(2,2), s starts at 0 and t at -1; pinning
                // t to 0 moves s to 0.5, giving (1,0) and (1,1).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>First entry of a ray into the shape. A ray that starts inside the shape does not hit it.</summary>
    public static bool Ray(in ShapeData s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RayBall(s.Center, s.Radius, origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Box: return RayBox(s, origin, dir, maxDistance, out distance, out normal);
            default: return RayCapsule(s, origin, dir, maxDistance, out distance, out normal);
        }
    }

    /// <summary>
    /// Solves the quadratic with the squared length of d taken as 1, so d must be a unit vector.
    /// From x = -3 toward a unit ball at the origin, cc is 8, b is -3, disc is 1 and the hit is at
    /// 3 - 1 = 2.
    /// </summary>
    private static bool RayBall(Vector3 c, float r, Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        Vector3 m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > max) return false;
        distance = t;
        normal = MathUtil.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayBox(in ShapeData box, Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        Vector3 lo = ToLocal(box, o);
        Vector3 ld = new(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        Vector3 h = box.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // The range starts as the allowed ray length, and each pair of faces narrows it, so an
        // entry beyond max empties it and counts as a miss.
        float tmin = 0f, tmax = max;
        int axis = -1;
        float sign = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = Comp(lo, k), dk = Comp(ld, k), hk = Comp(h, k);
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -hk || ok > hk) return false;
                continue;
            }
            float inv = 1f / dk;
            float t1 = (-hk - ok) * inv, t2 = (hk - ok) * inv;
            // Entry is through the negative face unless the ray runs the other way, when the two
            // crossings swap and the normal turns positive. From x = -3 along +X with a half size
            // of 1, the crossings are 2 and 4, giving distance 2 and normal -X.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = k; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        distance = tmin;
        normal = ToWorldDir(box, Unit(axis, sign));
        return true;
    }

    private static bool RayCapsule(in ShapeData s, Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        float r = s.Radius;
        // The whole capsule is checked here because a start between the caps lies outside both
        // balls, and their tests alone would report a hit from within.
        if ((o - ClosestOnSegment(s.P0, s.P1, o)).LengthSquared() <= r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        if (RayBall(s.P0, r, o, d, max, out float t0, out var n0)) { best = t0; bestN = n0; }
        if (RayBall(s.P1, r, o, d, max, out float t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        Vector3 axisV = s.P1 - s.P0;
        float len = axisV.Length();
        if (len > Tiny)
        {
            Vector3 u = axisV / len;
            Vector3 m = o - s.P0;
            // Removing the part along the axis turns the side wall into a circle test. dp is no
            // longer unit length, so its squared length a stays in the quadratic; when a is almost
            // zero the ray runs along the axis and only the caps can be hit.
            Vector3 mp = m - u * Vector3.Dot(m, u);
            Vector3 dp = d - u * Vector3.Dot(d, u);
            float a = Vector3.Dot(dp, dp);
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mp, dp);
                float c = Vector3.Dot(mp, mp) - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0f && t <= max && t < best)
                    {
                        float along = Vector3.Dot(m + d * t, u);
                        // The wall is tested as an endless cylinder, so a crossing beyond either
                        // end is dropped and left to the cap balls.
                        if (along >= 0f && along <= len)
                        {
                            best = t;
                            bestN = MathUtil.Normalize(o + d * t - (s.P0 + u * along));
                        }
                    }
                }
            }
        }
        // The infinity test matters when max is itself infinite, since a miss would then pass the
        // first comparison.
        if (!(best <= max) || float.IsPositiveInfinity(best)) return false;
        distance = best;
        normal = bestN;
        return true;
    }
}
