using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Camera;

/// <summary>Interpolation of Euler-angle triples for the rig's glides.</summary>
public static class EulerPath
{
    /// <summary>
    /// Spherical interpolation of two triples taken as vectors: the direction turns along the great arc at a
    /// uniform rate while the length changes linearly. Where the arc is undefined (a zero triple, or two
    /// opposite ones) it falls back to the straight line, which is continuous and ends at <paramref name="b"/>.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = MathUtil.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < MathUtil.NormalizeEpsilon || lb < MathUtil.NormalizeEpsilon) return Vector3.Lerp(a, b, t);
        var ua = a / la;
        var ub = b / lb;
        float dot = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        if (dot < -0.9999f) return Vector3.Lerp(a, b, t);
        float omega = MathF.Acos(dot);
        Vector3 dir;
        if (omega < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(ua, ub, t));
        else
        {
            float s = MathF.Sin(omega);
            dir = ua * (MathF.Sin((1f - t) * omega) / s) + ub * (MathF.Sin(t * omega) / s);
        }
        return dir * (la + (lb - la) * t);
    }

    /// <summary>Each angle brought into (−180, 180]: 335 reads as −25, so a glide from it to −45 is a
    /// twenty-degree tilt and not a turn through the opposite side.</summary>
    public static Vector3 Signed(Vector3 euler) => new(SignedAngle(euler.X), SignedAngle(euler.Y), SignedAngle(euler.Z));

    private static float SignedAngle(float a)
    {
        a = MathUtil.Wrap360(a);
        return a > 180f ? a - 360f : a;
    }
}
