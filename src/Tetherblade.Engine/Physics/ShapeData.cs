using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>A collider's shape placed in the world: what the narrow phase and the queries work on.</summary>
internal struct ShapeData
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Box axes in world space (unit length).</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Box half extents along its axes.</summary>
    public Vector3 Half;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>Capsule segment ends (the centres of its two caps).</summary>
    public Vector3 P0, P1;
    public Bounds Bounds;

    public readonly ShapeData Translated(Vector3 d)
    {
        var s = this;
        s.Center += d;
        s.P0 += d;
        s.P1 += d;
        s.Bounds = new Bounds(Bounds.Min + d, Bounds.Max + d);
        return s;
    }

    /// <summary>The thinnest size of the shape: a sweep may move at most about half of it per sample.</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? 2f * MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : 2f * Radius;

    public static ShapeData Sphere(Vector3 center, float radius)
    {
        var s = new ShapeData { Kind = ShapeKind.Sphere, Center = center, Radius = radius, P0 = center, P1 = center };
        s.Bounds = Bounds.FromCenterExtents(center, new Vector3(radius));
        return s;
    }

    public static ShapeData Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new ShapeData
        {
            Kind = ShapeKind.Box,
            Center = center,
            Half = half,
            P0 = center,
            P1 = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        var ext = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Bounds = Bounds.FromCenterExtents(center, ext);
        return s;
    }

    public static ShapeData Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new ShapeData { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius };
        var r = new Vector3(radius);
        s.Bounds = new Bounds(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r);
        return s;
    }
}
