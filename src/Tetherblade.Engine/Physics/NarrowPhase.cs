using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// The close test of the broad phase's pairs, in pair order: which pairs may touch at all, which do, and the
/// push and bounce of solid ones. Touching pairs go to the contact dispatcher.
/// </summary>
internal sealed class NarrowPhase
{
    private readonly PhysicsWorld _world;
    private readonly PhysicsMembership _m;
    private readonly ContactDispatcher _contacts;

    public NarrowPhase(PhysicsWorld world, PhysicsMembership membership, ContactDispatcher contacts)
    {
        _world = world;
        _m = membership;
        _contacts = contacts;
    }

    public void TestPairs(ReadOnlySpan<long> pairs, LayerCollisionMatrix matrix)
    {
        for (int p = 0; p < pairs.Length; p++)
        {
            long key = pairs[p];
            TestPair((int)(key >> 32), (int)(key & 0xFFFFFFFF), matrix);
        }
    }

    public static PairKind Classify(Collider a, RigidBody? ba, Collider b, RigidBody? bb, LayerCollisionMatrix matrix)
    {
        if (ba == null && bb == null) return PairKind.None;
        if (ba == bb) return PairKind.None;
        if (!matrix.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return PairKind.None;
        if (a.isTrigger || b.isTrigger) return PairKind.Trigger;
        bool dynA = ba != null && !ba.isKinematic, dynB = bb != null && !bb.isKinematic;
        if (!dynA && !dynB) return PairKind.None;
        // a body nested in another is a part of it (a limb): with no joints to hold them, they must not push apart
        if (ba != null && bb != null && (ba.Transform.IsChildOf(bb.Transform) || bb.Transform.IsChildOf(ba.Transform))) return PairKind.None;
        return PairKind.Collide;
    }

    public static Vector3 VelocityOf(RigidBody? b) => b == null ? Vector3.Zero : b.isKinematic ? b.KinematicVelocity : b.Velocity;

    private void TestPair(int ia, int ib, LayerCollisionMatrix matrix)
    {
        var a = _m.Colliders[ia];
        var b = _m.Colliders[ib];
        if (a == null || b == null) return;
        var ba = _m.BodyOf[ia];
        var bb = _m.BodyOf[ib];
        var kind = Classify(a, ba, b, bb, matrix);
        if (kind == PairKind.None) return;
        bool trigger = kind == PairKind.Trigger;
        if (!Geometry.Contact(a.Shape, b.Shape, trigger ? 0f : _world.contactOffset, out var normal, out float sep, out var point)) return;

        Vector3 relative = VelocityOf(ba) - VelocityOf(bb);
        _contacts.AddFound(a, ba, b, bb, trigger, point, normal, relative);
        if (!trigger) Resolve(a, ba, b, bb, normal, sep);
    }

    /// <summary>
    /// Reflects the approach velocity about the contact normal, scaled by the combined bounce (the larger of
    /// the two materials' by default), with Coulomb friction along the surface; then pushes the bodies apart
    /// in proportion to their inverse masses. Against static and kinematic colliders all of it falls on the
    /// dynamic body, so a bounciness of 1 without friction keeps its speed exactly.
    /// </summary>
    private void Resolve(Collider a, RigidBody? ba, Collider b, RigidBody? bb, Vector3 n, float sep)
    {
        float invA = ba?.InverseMass ?? 0f, invB = bb?.InverseMass ?? 0f;
        float invSum = invA + invB;
        if (invSum <= 0f) return;
        Vector3 va = VelocityOf(ba), vb = VelocityOf(bb);
        Vector3 rel = va - vb;
        float vn = Vector3.Dot(rel, n);
        if (vn < 0f)
        {
            var ma = a.SharedMaterial;
            var mb = b.SharedMaterial;
            float e = -vn < _world.bounceThreshold ? 0f : PhysicsMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine);
            float jn = -(1f + e) * vn / invSum;
            Vector3 impulse = n * jn;
            Vector3 vt = rel - n * vn;
            float vtLen = vt.Length();
            if (vtLen > 1e-6f)
            {
                float stick = vtLen / invSum;
                float fs = PhysicsMaterial.Combine(ma.staticFriction, ma.frictionCombine, mb.staticFriction, mb.frictionCombine);
                float fd = PhysicsMaterial.Combine(ma.dynamicFriction, ma.frictionCombine, mb.dynamicFriction, mb.frictionCombine);
                float jt = stick <= fs * jn ? stick : MathF.Min(stick, fd * jn);
                impulse -= vt / vtLen * jt;
            }
            if (invA > 0f) ba!.SetVelocityRaw(ba.MaskPosition(va + impulse * invA));
            if (invB > 0f) bb!.SetVelocityRaw(bb.MaskPosition(vb - impulse * invB));
        }
        if (sep < 0f)
        {
            Vector3 push = n * -sep;
            if (invA > 0f) ba!.Transform.Position += ba.MaskPosition(push * (invA / invSum));
            if (invB > 0f) bb!.Transform.Position -= bb.MaskPosition(push * (invB / invSum));
        }
    }
}
