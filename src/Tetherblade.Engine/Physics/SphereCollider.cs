using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>A ball; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    private protected override void GetShapeParameters(out Vector3 a, out Vector3 b)
    {
        a = center;
        b = new Vector3(radius, 0f, 0f);
    }

    private protected override ShapeData BuildShape()
    {
        var s = Transform.LossyScale;
        float scale = MaxAbs(s.X, MaxAbs(s.Y, s.Z));
        return ShapeData.Sphere(Transform.TransformPoint(center), MathF.Abs(radius) * scale);
    }
}
