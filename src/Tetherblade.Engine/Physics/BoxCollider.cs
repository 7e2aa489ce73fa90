using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>A box turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    private protected override void GetShapeParameters(out Vector3 a, out Vector3 b)
    {
        a = center;
        b = size;
    }

    private protected override ShapeData BuildShape()
    {
        var half = Vector3.Abs(size * Transform.LossyScale) * 0.5f;
        return ShapeData.Box(Transform.TransformPoint(center), Transform.Rotation, half);
    }
}
