using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// What a collision handler is told about the other side of a contact. The world reuses this object for
/// the next handler: read what you need during the call and keep copies, not the object.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body, or null when it is static.</summary>
    public RigidBody? Body { get; internal set; }
    public Vector3 Point { get; internal set; }
    /// <summary>Points from the other collider toward this side: the way this side was pushed.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>The other side's velocity minus this side's, as it was when the contact was found.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
