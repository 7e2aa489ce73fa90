namespace Tetherblade.Engine;

/// <summary>How <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (Δv = F·dt / mass).</summary>
    Force,
    /// <summary>An acceleration, applied over the next step regardless of mass (Δv = a·dt).</summary>
    Acceleration,
    /// <summary>An impulse (Δv = J / mass).</summary>
    Impulse,
    /// <summary>A velocity change regardless of mass (Δv = v).</summary>
    VelocityChange,
}
