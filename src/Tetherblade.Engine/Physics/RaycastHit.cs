using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly RigidBody? body => collider?.AttachedBody;

    public readonly SceneObject? sceneObject => collider?.SceneObject;

    /// <summary>The transform of the body's object when the collider belongs to a body, else the collider's own.</summary>
    public readonly Transform? transform => collider == null ? null : (collider.AttachedBody?.Transform ?? collider.Transform);
}
