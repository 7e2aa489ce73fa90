using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// A capsule standing along the object's up axis: <see cref="height"/> is the full length cap to cap, and a
/// height below twice the radius gives a ball. The radius scales with the larger horizontal scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    private protected override void GetShapeParameters(out Vector3 a, out Vector3 b)
    {
        a = center;
        b = new Vector3(radius, height, 0f);
    }

    private protected override ShapeData BuildShape()
    {
        var s = Transform.LossyScale;
        float r = MathF.Abs(radius) * MaxAbs(s.X, s.Z);
        float half = MathF.Max(MathF.Abs(height) * MathF.Abs(s.Y) * 0.5f - r, 0f);
        var c = Transform.TransformPoint(center);
        var up = Transform.Up * half;
        return ShapeData.Capsule(c - up, c + up, r);
    }
}
