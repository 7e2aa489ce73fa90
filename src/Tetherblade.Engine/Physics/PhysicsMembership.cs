using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Who takes part in a physics world, in registration order, and what each step first learns about every
/// collider: its body, its box and the run of colliders each body owns. The other parts of the step read
/// these arrays (indexed like <see cref="Colliders"/> after compaction); only this part writes them.
/// </summary>
internal sealed class PhysicsMembership
{
    private readonly List<Collider?> _colliders = new(64);
    private readonly List<RigidBody?> _bodies = new(32);
    private bool _collidersHaveHoles;
    private bool _bodiesHaveHoles;
    private int _nextSerial;

    // per step, indexed like the colliders; grown, never shrunk
    public RigidBody?[] BodyOf = new RigidBody?[64];
    public Bounds[] Bounds = new Bounds[64];
    public int[] Bodied = new int[64];
    public int BodiedCount;
    // each body's colliders: Members[MemberStart[b] .. + MemberCount[b]]
    public int[] MemberStart = new int[32];
    public int[] MemberCount = new int[32];
    public int[] Members = new int[64];

    /// <summary>A static collider came, went or changed; the broad phase rebuilds its static table and clears this.</summary>
    public bool StaticDirty = true;

    /// <summary>Holes (null) where members left since the last step.</summary>
    public List<Collider?> Colliders => _colliders;
    public List<RigidBody?> Bodies => _bodies;

    public int ColliderCount { get { int n = 0; for (int i = 0; i < _colliders.Count; i++) if (_colliders[i] != null) n++; return n; } }
    public int BodyCount { get { int n = 0; for (int i = 0; i < _bodies.Count; i++) if (_bodies[i] != null) n++; return n; } }

    public void Add(Collider c)
    {
        c.Serial = _nextSerial++;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        StaticDirty = true;
    }

    public void Remove(Collider c)
    {
        if ((uint)c.Index < (uint)_colliders.Count && _colliders[c.Index] == c) _colliders[c.Index] = null;
        else _colliders.Remove(c);
        _collidersHaveHoles = true;
        StaticDirty = true;
        c.Index = -1;
    }

    public void Add(RigidBody b)
    {
        b.Index = _bodies.Count;
        _bodies.Add(b);
        StaticDirty = true;
    }

    public void Remove(RigidBody b)
    {
        if ((uint)b.Index < (uint)_bodies.Count && _bodies[b.Index] == b) _bodies[b.Index] = null;
        else _bodies.Remove(b);
        _bodiesHaveHoles = true;
        b.Index = -1;
        // a request made before the body left play must not act when it comes back
        b.PendingVelocityChange = Vector3.Zero;
        b.PendingAcceleration = Vector3.Zero;
        b.HasMovePosition = false;
        b.HasMoveRotation = false;
        b.KinematicVelocity = Vector3.Zero;
        StaticDirty = true;
    }

    /// <summary>Closes the holes left by members that went, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (_collidersHaveHoles)
        {
            int w = 0;
            for (int r = 0; r < _colliders.Count; r++)
            {
                var c = _colliders[r];
                if (c == null) continue;
                c.Index = w;
                _colliders[w++] = c;
            }
            _colliders.RemoveRange(w, _colliders.Count - w);
            _collidersHaveHoles = false;
        }
        if (_bodiesHaveHoles)
        {
            int w = 0;
            for (int r = 0; r < _bodies.Count; r++)
            {
                var b = _bodies[r];
                if (b == null) continue;
                b.Index = w;
                _bodies[w++] = b;
            }
            _bodies.RemoveRange(w, _bodies.Count - w);
            _bodiesHaveHoles = false;
        }
    }

    /// <summary>Each collider's body, looked up afresh, and each body's colliders in index order. Call after
    /// <see cref="Compact"/>.</summary>
    public void Prepare(int bodyEpoch, int parentEpoch)
    {
        int n = _colliders.Count;
        if (BodyOf.Length < n)
        {
            int size = Math.Max(n, BodyOf.Length * 2);
            BodyOf = new RigidBody?[size];
            Bounds = new Bounds[size];
            Bodied = new int[size];
            Members = new int[size];
            StaticDirty = true;
        }
        int bodies = _bodies.Count;
        if (MemberStart.Length < bodies)
        {
            int size = Math.Max(bodies, MemberStart.Length * 2);
            MemberStart = new int[size];
            MemberCount = new int[size];
        }
        Array.Clear(MemberCount, 0, bodies);
        BodiedCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i]!;
            var body = c.RefreshBody(bodyEpoch, parentEpoch);
            if (body != BodyOf[i]) StaticDirty = true;
            BodyOf[i] = body;
            if (body == null) continue;
            Bodied[BodiedCount++] = i;
            MemberCount[body.Index]++;
        }
        // each body's colliders, in index order, as one run of Members
        int at = 0;
        for (int k = 0; k < bodies; k++) { MemberStart[k] = at; at += MemberCount[k]; MemberCount[k] = 0; }
        for (int m = 0; m < BodiedCount; m++)
        {
            int i = Bodied[m];
            int k = BodyOf[i]!.Index;
            Members[MemberStart[k] + MemberCount[k]++] = i;
        }
    }

    /// <summary>Boxes of the static colliders, widened by half the contact offset for solid ones.</summary>
    public void RefreshStaticBounds(float contactOffset)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (BodyOf[i] != null) continue;
            var c = _colliders[i]!;
            var b = c.Shape.Bounds.Expand(c.isTrigger ? 0f : contactOffset * 0.5f);
            if (!StaticDirty && (b.Min != Bounds[i].Min || b.Max != Bounds[i].Max)) StaticDirty = true;
            Bounds[i] = b;
        }
    }

    /// <summary>The sum of the largest edge of each box on a body, and how many there were, as of the last
    /// <see cref="RefreshBodiedBounds"/>: what the grid sizes its cells by.</summary>
    public double BodiedSizeSum;
    public int BodiedSized;

    /// <summary>Boxes of the colliders on bodies, once the bodies have moved.</summary>
    public void RefreshBodiedBounds(float contactOffset)
    {
        double sum = 0;
        for (int m = 0; m < BodiedCount; m++)
        {
            int i = Bodied[m];
            var c = _colliders[i]!;
            var box = c.Shape.Bounds;
            var s = box.Size;
            sum += MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            Bounds[i] = box.Expand(c.isTrigger ? 0f : contactOffset * 0.5f);
        }
        BodiedSizeSum = sum;
        BodiedSized = BodiedCount;
    }
}
