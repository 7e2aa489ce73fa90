using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Moves the bodies through one step in registration order: held impulses, forces and move requests, then
/// velocity, drag and gravity; bodies that ask for continuous detection sweep their path and stop at the
/// first solid thing on it. Triggers passed on the way are remembered and added to the step's contacts
/// after the close test.
/// </summary>
internal sealed class BodyIntegrator
{
    private const int MaxSweepSamples = 4096;

    private readonly PhysicsWorld _world;
    private readonly Scene _scene;
    private readonly PhysicsMembership _m;
    private readonly BroadPhase _broad;
    private readonly ContactDispatcher _contacts;

    // trigger pairs met by sweeps in this step
    private Collider[] _sweptA = new Collider[8];
    private Collider[] _sweptB = new Collider[8];
    private int _sweptCount;

    public BodyIntegrator(PhysicsWorld world, Scene scene, PhysicsMembership membership, BroadPhase broad, ContactDispatcher contacts)
    {
        _world = world;
        _scene = scene;
        _m = membership;
        _broad = broad;
        _contacts = contacts;
    }

    public void BeginStep() => _sweptCount = 0;

    public void MoveBodies(float dt, LayerCollisionMatrix matrix)
    {
        var bodies = _m.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == null) continue;
            if (b.isKinematic) MoveKinematic(b, dt, matrix);
            else MoveDynamic(b, dt, matrix);
        }
    }

    private void MoveKinematic(RigidBody b, float dt, LayerCollisionMatrix matrix)
    {
        b.PendingVelocityChange = Vector3.Zero;
        b.PendingAcceleration = Vector3.Zero;
        if (b.HasMoveRotation)
        {
            b.HasMoveRotation = false;
            b.Transform.Rotation = b.MoveRotationTarget;
        }
        if (!b.HasMovePosition)
        {
            b.KinematicVelocity = Vector3.Zero;
            return;
        }
        b.HasMovePosition = false;
        Vector3 from = b.Transform.Position;
        Vector3 delta = b.MovePositionTarget - from;
        b.KinematicVelocity = delta / dt;
        // a kinematic body is never stopped, but it notices the triggers it passed on the way
        if (delta.LengthSquared() > 0f) Sweep(b, delta, false, matrix);
        b.Transform.Position = b.MovePositionTarget;
    }

    private void MoveDynamic(RigidBody b, float dt, LayerCollisionMatrix matrix)
    {
        var t = b.Transform;
        if (b.HasMoveRotation)
        {
            b.HasMoveRotation = false;
            t.Rotation = b.MoveRotationTarget;
        }
        if (b.HasMovePosition)
        {
            b.HasMovePosition = false;
            Vector3 cur = t.Position, target = b.MovePositionTarget;
            var frozen = b.constraints;
            if ((frozen & RigidBodyConstraints.FreezePositionX) != 0) target.X = cur.X;
            if ((frozen & RigidBodyConstraints.FreezePositionY) != 0) target.Y = cur.Y;
            if ((frozen & RigidBodyConstraints.FreezePositionZ) != 0) target.Z = cur.Z;
            t.Position = target;
        }

        Vector3 v = b.Velocity + b.PendingVelocityChange + b.PendingAcceleration * dt;
        if (b.useGravity) v += _world.gravity * dt;
        b.PendingVelocityChange = Vector3.Zero;
        b.PendingAcceleration = Vector3.Zero;
        if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
        v = b.MaskPosition(v);
        Vector3 w = b.AngularVelocity;
        if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
        w = b.MaskRotation(w);
        if (!IsFinite(v) || !IsFinite(w))
        {
            // one bad write must not carry the object off to nowhere and poison every contact it meets
            _scene.Log.Error($"physics: {b.SceneObject.Name} had a velocity that is not a number; it is stopped");
            v = Vector3.Zero;
            w = Vector3.Zero;
        }
        b.SetVelocityRaw(v);
        b.SetAngularVelocityRaw(w);

        Vector3 delta = v * dt;
        if (delta != Vector3.Zero)
        {
            float f = b.collisionDetection == CollisionDetectionMode.Discrete ? 1f : Sweep(b, delta, true, matrix);
            t.Position += delta * f;
        }
        if (w != Vector3.Zero)
        {
            float angle = w.Length() * dt;
            var q = Quaternion.CreateFromAxisAngle(w / w.Length(), angle);
            t.Rotation = Quaternion.Normalize(q * t.Rotation);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Moves the body's colliders along <paramref name="delta"/> in samples no longer than half their
    /// thickness, so nothing thicker than zero is skipped. Returns the fraction of the path that is free (the
    /// first sample that touches a solid collider, refined by bisection) when <paramref name="blocking"/>;
    /// triggers met before that point are recorded as touched in this step.
    /// </summary>
    private float Sweep(RigidBody body, Vector3 delta, bool blocking, LayerCollisionMatrix matrix)
    {
        var colliders = _m.Colliders;
        var members = _m.Members;
        var bodyOf = _m.BodyOf;
        int first = _m.MemberStart[body.Index], count = _m.MemberCount[body.Index];
        if (count == 0) return 1f;
        Bounds path = default;
        for (int m = 0; m < count; m++)
        {
            ref readonly var s = ref colliders[members[first + m]]!.Shape;
            var b = s.Bounds.Encapsulate(s.Translated(delta).Bounds);
            path = m == 0 ? b : path.Encapsulate(b);
        }
        // only layers the matrix lets these colliders meet: the others would be passed over below
        int layers = 0;
        for (int m = 0; m < count; m++) layers |= matrix.MaskOf(colliders[members[first + m]]!.SceneObject.Layer);
        _broad.GatherCandidates(body, path, layers);
        var candidates = _broad.Candidates;
        // most steps of an arrow's flight pass nothing: the path is free and no trigger was crossed
        if (candidates.Length == 0) return 1f;

        float free = 1f;
        float length = delta.Length();
        if (blocking)
        {
            for (int m = 0; m < count; m++)
            {
                var mover = colliders[members[first + m]]!;
                if (mover.isTrigger) continue;
                ShapeData start = mover.Shape;
                var swept = start.Bounds.Encapsulate(start.Translated(delta).Bounds);
                int samples = SampleCount(start, length);
                for (int c = 0; c < candidates.Length; c++)
                {
                    int j = candidates[c];
                    var other = colliders[j]!;
                    if (other.isTrigger) continue;
                    var otherBody = bodyOf[j];
                    if (otherBody != null && !otherBody.isKinematic && body.collisionDetection != CollisionDetectionMode.ContinuousDynamic) continue;
                    if (NarrowPhase.Classify(mover, body, other, otherBody, matrix) != PairKind.Collide) continue;
                    ref readonly var os = ref other.Shape;
                    if (!swept.Intersects(os.Bounds)) continue;
                    if (Geometry.Contact(start, os, 0f, out _, out _, out _)) continue; // already touching: the close test handles it
                    float prev = 0f;
                    for (int k = 1; k <= samples; k++)
                    {
                        float f = (float)k / samples;
                        if (f > free) break;
                        if (!Geometry.Contact(start.Translated(delta * f), os, 0f, out _, out _, out _)) { prev = f; continue; }
                        float lo = prev, hi = f;
                        for (int it = 0; it < 12; it++)
                        {
                            float mid = (lo + hi) * 0.5f;
                            if (Geometry.Contact(start.Translated(delta * mid), os, 0f, out _, out _, out _)) hi = mid; else lo = mid;
                        }
                        if (hi < free) free = hi;
                        break;
                    }
                }
            }
        }

        for (int m = 0; m < count; m++)
        {
            var mover = colliders[members[first + m]]!;
            ShapeData start = mover.Shape;
            Vector3 travel = delta * free;
            var swept = start.Bounds.Encapsulate(start.Translated(travel).Bounds);
            int samples = SampleCount(start, length * free);
            for (int c = 0; c < candidates.Length; c++)
            {
                int j = candidates[c];
                var other = colliders[j]!;
                if (!(mover.isTrigger || other.isTrigger)) continue;
                if (NarrowPhase.Classify(mover, body, other, bodyOf[j], matrix) != PairKind.Trigger) continue;
                ref readonly var os = ref other.Shape;
                if (!swept.Intersects(os.Bounds)) continue;
                for (int k = 0; k <= samples; k++)
                {
                    if (!Geometry.Contact(start.Translated(travel * ((float)k / samples)), os, 0f, out _, out _, out _)) continue;
                    AddSwept(mover, other);
                    break;
                }
            }
        }
        return free;
    }

    private static int SampleCount(in ShapeData s, float length)
    {
        float step = MathF.Max(s.Thickness * 0.5f, 1e-3f);
        return (int)Math.Clamp(MathF.Ceiling(length / step), 1f, MaxSweepSamples);
    }

    private void AddSwept(Collider a, Collider b)
    {
        if (_sweptCount == _sweptA.Length)
        {
            Array.Resize(ref _sweptA, _sweptCount * 2);
            Array.Resize(ref _sweptB, _sweptCount * 2);
        }
        _sweptA[_sweptCount] = a;
        _sweptB[_sweptCount] = b;
        _sweptCount++;
    }

    /// <summary>The trigger pairs the sweeps met that the close test did not find (the path crossed them);
    /// call after the close test. Leaves the step's found pairs in key order.</summary>
    public void AddSweptTriggers(LayerCollisionMatrix matrix)
    {
        if (_sweptCount == 0) return;
        for (int s = 0; s < _sweptCount; s++)
        {
            Collider x = _sweptA[s], y = _sweptB[s];
            _sweptA[s] = null!;
            _sweptB[s] = null!;
            if (x.World != _world || y.World != _world) continue;
            Collider a = x.Serial < y.Serial ? x : y, b = x.Serial < y.Serial ? y : x;
            long key = ContactPair.MakeKey(a, b);
            if (_contacts.HasFound(key)) continue;
            var ba = _m.BodyOf[a.Index];
            var bb = _m.BodyOf[b.Index];
            if (NarrowPhase.Classify(a, ba, b, bb, matrix) != PairKind.Trigger) continue;
            Geometry.Contact(a.Shape, b.Shape, 0f, out var normal, out _, out var point);
            _contacts.AddFound(a, ba, b, bb, true, point, normal, NarrowPhase.VelocityOf(ba) - NarrowPhase.VelocityOf(bb));
        }
        // pairs were found in index order, which is registration order; the sweeps added theirs at the end
        _contacts.SortFound();
        _sweptCount = 0;
    }
}
