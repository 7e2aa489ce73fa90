using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Showcase;

/// <summary>Swings its object round an anchor on a rope, as the player does while the finger is down.</summary>
public sealed class ShowcaseSwing : Component
{
    public Transform? anchor;
    public LineRenderer? rope;
    public float radius = 3.2f;
    public float degreesPerSecond = 150f;
    public float height = 0.9f;
    private float _angle;

    protected override void Update()
    {
        if (anchor == null) return;
        _angle += degreesPerSecond * Time.DeltaTime;
        float a = _angle * MathUtil.Deg2Rad;
        var center = anchor.Position;
        // a positive turn about up takes +z toward +x
        var offset = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
        Transform.Position = new Vector3(center.X + offset.X, height, center.Z + offset.Z);
        // facing along the swing: the tangent of the circle
        Transform.Rotation = MathUtil.LookRotation(new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)));
        if (rope != null)
        {
            rope.positionCount = 2;
            rope.SetPosition(0, new Vector3(center.X, height + 0.2f, center.Z));
            rope.SetPosition(1, Transform.Position + new Vector3(0f, 0.2f, 0f));
        }
    }
}
