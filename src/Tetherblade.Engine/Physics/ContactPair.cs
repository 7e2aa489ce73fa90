using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>Two colliders found touching in a step; A was registered before B.</summary>
internal struct ContactPair
{
    public long Key;
    public Collider A, B;
    public RigidBody? BodyA, BodyB;
    public bool Trigger;
    /// <summary>The enter handlers ran; only then does the pair owe an exit.</summary>
    public bool Delivered;
    public Vector3 Point;
    /// <summary>From B toward A.</summary>
    public Vector3 Normal;
    /// <summary>A's velocity minus B's when the contact was found.</summary>
    public Vector3 RelativeVelocity;

    public static long MakeKey(Collider a, Collider b) => ((long)a.Serial << 32) | (uint)b.Serial;
}
