using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Makes its object move under physics. A dynamic body integrates its velocity and is pushed by contacts;
/// a kinematic body moves only where it is told (<see cref="MovePosition"/>) and pushes dynamic bodies.
/// Impulses, forces and move requests are held until the next physics step; velocity writes act at once.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidBodyConstraints constraints;
    public CollisionDetectionMode collisionDetection;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;

    // held for the next step
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingAcceleration;
    internal bool HasMovePosition;
    internal Vector3 MovePositionTarget;
    internal bool HasMoveRotation;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    internal PhysicsWorld? World;
    internal int Index = -1;
    /// <summary>Velocity a kinematic body had through its last move; what contacts see of it.</summary>
    internal Vector3 KinematicVelocity;

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = MaskPosition(value);
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = MaskRotation(value);
    }

    /// <summary>The body's world position; writing it moves the object at once, with no sweep.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set => _centerOfMass = value;
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(_centerOfMass);

    public bool IsDynamic => !isKinematic;

    internal float InverseMass => isKinematic ? 0f : 1f / MathF.Max(mass, 1e-7f);

    /// <summary>Changes the velocity by impulse / mass at the next physics step.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / MathF.Max(mass, 1e-7f); break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / MathF.Max(mass, 1e-7f); break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step. A kinematic body passes
    /// through whatever lies between and reports the triggers it crossed.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        HasMovePosition = true;
        MovePositionTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Puts the centre of mass back where the colliders make it: the volume-weighted centre of the
    /// solid colliders of this body.</summary>
    public void ResetCenterOfMass()
    {
        var world = World ?? Scene.Physics;
        _centerOfMass = Transform.InverseTransformPoint(world.ComputeCenterOfMass(this, Transform.Position));
    }

    internal Vector3 MaskPosition(Vector3 v)
    {
        if ((constraints & RigidBodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((constraints & RigidBodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((constraints & RigidBodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 MaskRotation(Vector3 w)
    {
        if ((constraints & RigidBodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((constraints & RigidBodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((constraints & RigidBodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    internal void SetVelocityRaw(Vector3 v) => _velocity = v;
    internal void SetAngularVelocityRaw(Vector3 w) => _angularVelocity = w;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => Scene.Physics.Register(this);

    protected internal override void OnDisable() => Scene.Physics.Unregister(this);
}
