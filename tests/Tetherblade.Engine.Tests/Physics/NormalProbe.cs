/*
 * Records the contact data of the first collision enter on its object and merely counts the later
 * ones, so a test can read both afterwards.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Physics;

/// <summary>Keeps what the first collision enter said.</summary>
public sealed class NormalProbe : Component
{
    public int Enters;
    public Vector3 Normal, Point, RelativeVelocity;
    public Collider? Other;

    protected internal override void OnCollisionEnter(Collision c)
    {
        if (Enters++ > 0) return;
        Normal = c.Normal;
        Point = c.Point;
        RelativeVelocity = c.RelativeVelocity;
        Other = c.Collider;
    }
}
