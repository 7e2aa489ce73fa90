using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// The scene's rigid-body world, stepped once per fixed step after the FixedUpdate pass. A step: held
/// impulses, forces and move requests are applied; dynamic bodies integrate (sweeping their path when they
/// ask for continuous detection); touching pairs are found through the broad phase and resolved in a fixed
/// order (registration order), so runs are deterministic; then enter and exit handlers run.
/// Contacts need a body on at least one side; solid contacts need a dynamic body on one side, and bodies
/// nested one inside the other do not collide.
/// </summary>
public sealed class PhysicsWorld
{
    private const int MaxCellsPerCollider = 64;
    private const int MaxSweepSamples = 4096;

    private readonly Scene _scene;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Solid colliders closer than this count as touching (keeps resting contacts from flickering).</summary>
    public float contactOffset = 0.01f;

    /// <summary>Approach speeds below this do not bounce, so a body at rest on a bouncy floor stays at rest.
    /// Gravity adds 0.196 per step of 0.02 s, which this clears.</summary>
    public float bounceThreshold = 0.25f;

    /// <summary>Grid cell edge; 0 picks four times the mean size of the colliders on bodies.</summary>
    public float cellSize;

    public BroadPhaseKind broadPhase = BroadPhaseKind.Grid;

    private LayerCollisionMatrix? _matrix;

    private readonly List<Collider?> _colliders = new(64);
    private readonly List<RigidBody?> _bodies = new(32);
    private bool _collidersHaveHoles;
    private bool _bodiesHaveHoles;
    private int _nextSerial;

    /// <summary>Bumped when a body joins or leaves, so colliders look up their body again.</summary>
    internal int BodyEpoch;

    // per-step scratch, indexed like _colliders after compaction; grown, never shrunk
    private RigidBody?[] _bodyOf = new RigidBody?[64];
    private Bounds[] _bounds = new Bounds[64];
    private bool[] _oversize = new bool[64];
    private int[] _bodied = new int[64];
    private int _bodiedCount;
    private int[] _bigBodied = new int[8];
    private int _bigBodiedCount;
    private int[] _bigStatics = new int[8];
    private int _bigStaticCount;
    // each body's colliders: _members[_memberStart[b] .. + _memberCount[b]]
    private int[] _memberStart = new int[32];
    private int[] _memberCount = new int[32];
    private int[] _members = new int[64];
    private int[] _candidates = new int[64];
    private int _candidateCount;
    private int[] _visited = new int[64];
    private int _visitStamp;
    private readonly CellTable _statics = new();
    private readonly CellTable _movers = new();
    private bool _staticDirty = true;
    private float _staticCellSize = 1f;
    private long[] _pairs = new long[256];
    private int _pairCount;
    private Collider[] _sweptA = new Collider[8];
    private Collider[] _sweptB = new Collider[8];
    private int _sweptCount;

    private ContactPair[] _current = new ContactPair[64];
    private int _currentCount;
    private ContactPair[] _found = new ContactPair[64];
    private int _foundCount;
    private ContactEvent[] _events = new ContactEvent[32];
    private int _eventCount;
    private bool _dispatching;
    private readonly Collision _collision = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>The layer matrix, read from the scene's content folder on first use.</summary>
    public LayerCollisionMatrix CollisionMatrix
    {
        get => _matrix ??= LayerCollisionMatrix.ForContentRoot(_scene.ContentRoot);
        set => _matrix = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !CollisionMatrix.Collides(a, b);

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => CollisionMatrix.SetCollides(a, b, !ignore);

    public int ColliderCount { get { int n = 0; for (int i = 0; i < _colliders.Count; i++) if (_colliders[i] != null) n++; return n; } }
    public int BodyCount { get { int n = 0; for (int i = 0; i < _bodies.Count; i++) if (_bodies[i] != null) n++; return n; } }

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _currentCount;

    /// <summary>Pairs the broad phase handed to the close test in the last step.</summary>
    public int CandidatePairCount => _pairCount;

    // ---------------------------------------------------------------- membership

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Serial = _nextSerial++;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        _staticDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if ((uint)c.Index < (uint)_colliders.Count && _colliders[c.Index] == c) _colliders[c.Index] = null;
        else _colliders.Remove(c);
        _collidersHaveHoles = true;
        _staticDirty = true;
        c.World = null;
        c.Index = -1;
        EndContactsOf(c);
    }

    internal void Register(RigidBody b)
    {
        if (b.World == this) return;
        b.World = this;
        b.Index = _bodies.Count;
        _bodies.Add(b);
        BodyEpoch++;
        _staticDirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (b.World != this) return;
        if ((uint)b.Index < (uint)_bodies.Count && _bodies[b.Index] == b) _bodies[b.Index] = null;
        else _bodies.Remove(b);
        _bodiesHaveHoles = true;
        b.World = null;
        b.Index = -1;
        // a request made before the body left play must not act when it comes back
        b.PendingVelocityChange = Vector3.Zero;
        b.PendingAcceleration = Vector3.Zero;
        b.HasMovePosition = false;
        b.HasMoveRotation = false;
        b.KinematicVelocity = Vector3.Zero;
        BodyEpoch++;
        _staticDirty = true;
    }

    /// <summary>A collider leaving ends its contacts: pairs whose enter ran owe an exit, delivered with the
    /// next dispatch (at once when a dispatch is under way); pairs still waiting for their enter never get it.</summary>
    private void EndContactsOf(Collider c)
    {
        int write = 0;
        for (int i = 0; i < _currentCount; i++)
        {
            ref var p = ref _current[i];
            if (p.A == c || p.B == c)
            {
                if (p.Delivered) QueueEvent(p, false);
                continue;
            }
            if (write != i) _current[write] = p;
            write++;
        }
        for (int i = write; i < _currentCount; i++) _current[i] = default;
        _currentCount = write;
    }

    private void Compact()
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

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        var matrix = CollisionMatrix;
        Compact();
        _sweptCount = 0;
        PrepareColliders();
        // static colliders do not move with the bodies: their table is ready for the sweeps and the pairs
        RefreshStaticBounds();
        if (broadPhase == BroadPhaseKind.Grid) PrepareStaticTable();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b == null) continue;
            if (b.isKinematic) MoveKinematic(b, dt, matrix);
            else MoveDynamic(b, dt, matrix);
        }

        RefreshBodiedBounds();
        if (broadPhase == BroadPhaseKind.BruteForce) BruteForcePairs();
        else GridPairs();

        _foundCount = 0;
        for (int p = 0; p < _pairCount; p++)
        {
            long key = _pairs[p];
            TestPair((int)(key >> 32), (int)(key & 0xFFFFFFFF), matrix);
        }
        AddSweptTriggers(matrix);

        ComputeEvents();
        Dispatch();
    }

    private void PrepareColliders()
    {
        int n = _colliders.Count;
        if (_bodyOf.Length < n)
        {
            int size = Math.Max(n, _bodyOf.Length * 2);
            _bodyOf = new RigidBody?[size];
            _bounds = new Bounds[size];
            _oversize = new bool[size];
            _bodied = new int[size];
            _members = new int[size];
            _visited = new int[size];
            _visitStamp = 0;
            _staticDirty = true;
        }
        int bodies = _bodies.Count;
        if (_memberStart.Length < bodies)
        {
            int size = Math.Max(bodies, _memberStart.Length * 2);
            _memberStart = new int[size];
            _memberCount = new int[size];
        }
        Array.Clear(_memberCount, 0, bodies);
        _bodiedCount = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i]!;
            var body = c.RefreshBody();
            if (body != _bodyOf[i]) _staticDirty = true;
            _bodyOf[i] = body;
            if (body == null) continue;
            _bodied[_bodiedCount++] = i;
            _memberCount[body.Index]++;
        }
        // each body's colliders, in index order, as one run of _members
        int at = 0;
        for (int k = 0; k < bodies; k++) { _memberStart[k] = at; at += _memberCount[k]; _memberCount[k] = 0; }
        for (int m = 0; m < _bodiedCount; m++)
        {
            int i = _bodied[m];
            int k = _bodyOf[i]!.Index;
            _members[_memberStart[k] + _memberCount[k]++] = i;
        }
    }

    private void RefreshStaticBounds()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_bodyOf[i] != null) continue;
            var c = _colliders[i]!;
            var b = c.Shape.Bounds.Expand(c.isTrigger ? 0f : contactOffset * 0.5f);
            if (!_staticDirty && (b.Min != _bounds[i].Min || b.Max != _bounds[i].Max)) _staticDirty = true;
            _bounds[i] = b;
        }
    }

    private void RefreshBodiedBounds()
    {
        for (int m = 0; m < _bodiedCount; m++)
        {
            int i = _bodied[m];
            var c = _colliders[i]!;
            _bounds[i] = c.Shape.Bounds.Expand(c.isTrigger ? 0f : contactOffset * 0.5f);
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
        if (b.useGravity) v += gravity * dt;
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

    // ---------------------------------------------------------------- sweeps

    /// <summary>
    /// Moves the body's colliders along <paramref name="delta"/> in samples no longer than half their
    /// thickness, so nothing thicker than zero is skipped. Returns the fraction of the path that is free (the
    /// first sample that touches a solid collider, refined by bisection) when <paramref name="blocking"/>;
    /// triggers met before that point are recorded as touched in this step.
    /// </summary>
    private float Sweep(RigidBody body, Vector3 delta, bool blocking, LayerCollisionMatrix matrix)
    {
        int first = _memberStart[body.Index], count = _memberCount[body.Index];
        if (count == 0) return 1f;
        Bounds path = default;
        for (int m = 0; m < count; m++)
        {
            ref readonly var s = ref _colliders[_members[first + m]]!.Shape;
            var b = s.Bounds.Encapsulate(s.Translated(delta).Bounds);
            path = m == 0 ? b : path.Encapsulate(b);
        }
        GatherCandidates(body, path);

        float free = 1f;
        float length = delta.Length();
        if (blocking)
        {
            for (int m = 0; m < count; m++)
            {
                var mover = _colliders[_members[first + m]]!;
                if (mover.isTrigger) continue;
                ShapeData start = mover.Shape;
                var swept = start.Bounds.Encapsulate(start.Translated(delta).Bounds);
                int samples = SampleCount(start, length);
                for (int c = 0; c < _candidateCount; c++)
                {
                    int j = _candidates[c];
                    var other = _colliders[j]!;
                    if (other.isTrigger) continue;
                    var otherBody = _bodyOf[j];
                    if (otherBody != null && !otherBody.isKinematic && body.collisionDetection != CollisionDetectionMode.ContinuousDynamic) continue;
                    if (Classify(mover, body, other, otherBody, matrix) != PairKind.Collide) continue;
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
            var mover = _colliders[_members[first + m]]!;
            ShapeData start = mover.Shape;
            Vector3 travel = delta * free;
            var swept = start.Bounds.Encapsulate(start.Translated(travel).Bounds);
            int samples = SampleCount(start, length * free);
            for (int c = 0; c < _candidateCount; c++)
            {
                int j = _candidates[c];
                var other = _colliders[j]!;
                if (!(mover.isTrigger || other.isTrigger)) continue;
                if (Classify(mover, body, other, _bodyOf[j], matrix) != PairKind.Trigger) continue;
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

    /// <summary>Colliders of other bodies and static colliders whose box meets <paramref name="path"/>, in
    /// index order. Static ones come from the grid's static table when there is one.</summary>
    private void GatherCandidates(RigidBody body, in Bounds path)
    {
        _candidateCount = 0;
        int n = _colliders.Count;
        if (_candidates.Length < n) _candidates = new int[Math.Max(n, _candidates.Length * 2)];
        bool table = broadPhase == BroadPhaseKind.Grid;
        float inv = 1f / _staticCellSize;
        if (table)
        {
            CellRange(path, inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            table = !IsOversize(x0, x1, y0, y1, z0, z1);
            if (table)
            {
                if (++_visitStamp == int.MaxValue) { Array.Clear(_visited); _visitStamp = 1; }
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                            for (int e = _statics.Head(CellKey(x, y, z)); e >= 0; e = _statics.Next(e))
                            {
                                int j = _statics.Value(e);
                                if (_visited[j] == _visitStamp) continue;
                                _visited[j] = _visitStamp;
                                if (_bounds[j].Intersects(path)) _candidates[_candidateCount++] = j;
                            }
                for (int k = 0; k < _bigStaticCount; k++)
                {
                    int j = _bigStatics[k];
                    if (_bounds[j].Intersects(path)) _candidates[_candidateCount++] = j;
                }
                for (int m = 0; m < _bodiedCount; m++)
                {
                    int j = _bodied[m];
                    if (_bodyOf[j] != body && _colliders[j]!.Shape.Bounds.Intersects(path)) _candidates[_candidateCount++] = j;
                }
                Array.Sort(_candidates, 0, _candidateCount);
                return;
            }
        }
        for (int j = 0; j < n; j++)
        {
            var c = _colliders[j];
            if (c == null) continue;
            var b = _bodyOf[j];
            if (b == body) continue;
            var box = b == null ? _bounds[j] : c.Shape.Bounds;
            if (box.Intersects(path)) _candidates[_candidateCount++] = j;
        }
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

    // ---------------------------------------------------------------- broad phase

    private void AddPair(int a, int b)
    {
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        _pairs[_pairCount++] = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    }

    private void BruteForcePairs()
    {
        _pairCount = 0;
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            if (_colliders[i] == null) continue;
            bool bi = _bodyOf[i] != null;
            for (int j = i + 1; j < n; j++)
            {
                if (_colliders[j] == null || (!bi && _bodyOf[j] == null)) continue;
                if (_bounds[i].Intersects(_bounds[j])) AddPair(i, j);
            }
        }
    }

    private float ChooseCellSize()
    {
        if (cellSize > 0f) return cellSize;
        if (_bodiedCount == 0) return 1f;
        double sum = 0;
        for (int k = 0; k < _bodiedCount; k++)
        {
            var s = _colliders[_bodied[k]]!.Shape.Bounds.Size;
            sum += MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        return Math.Clamp((float)(4.0 * sum / _bodiedCount), 0.05f, 1000f);
    }

    private const int CellBias = 1 << 20;

    // cells are centred on the origin: things resting on the ground plane at y = 0 then sit inside one cell
    private static int CellOf(float x, float inv) => (int)Math.Clamp(MathF.Floor(x * inv + 0.5f), -CellBias, CellBias - 1);

    private static long CellKey(int x, int y, int z) =>
        ((long)(x + CellBias) << 42) | ((long)(y + CellBias) << 21) | (long)(z + CellBias);

    private void CellRange(in Bounds b, float inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1)
    {
        x0 = CellOf(b.Min.X, inv); x1 = CellOf(b.Max.X, inv);
        y0 = CellOf(b.Min.Y, inv); y1 = CellOf(b.Max.Y, inv);
        z0 = CellOf(b.Min.Z, inv); z1 = CellOf(b.Max.Z, inv);
    }

    private static bool IsOversize(int x0, int x1, int y0, int y1, int z0, int z1) =>
        (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;

    /// <summary>A pair sharing several cells is taken only in the cell that holds the corner of their overlap.</summary>
    private static bool OwnsPair(long key, in Bounds a, in Bounds b, float inv)
    {
        Vector3 m = Vector3.Max(a.Min, b.Min);
        return CellKey(CellOf(m.X, inv), CellOf(m.Y, inv), CellOf(m.Z, inv)) == key;
    }

    /// <summary>Static colliders stay in their table until one of them changes; a drifting cell size rebuilds it.</summary>
    private void PrepareStaticTable()
    {
        float size = ChooseCellSize();
        if (!_staticDirty && (size > _staticCellSize * 1.25f || size < _staticCellSize * 0.8f)) _staticDirty = true;
        if (!_staticDirty) return;
        _staticCellSize = size;
        float inv = 1f / size;
        int n = _colliders.Count;
        _statics.Clear(n * 4);
        _bigStaticCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (_bodyOf[i] != null) continue;
            CellRange(_bounds[i], inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            _oversize[i] = IsOversize(x0, x1, y0, y1, z0, z1);
            if (_oversize[i])
            {
                // big things (floors, long walls) are tested against the bodies directly
                if (_bigStaticCount == _bigStatics.Length) Array.Resize(ref _bigStatics, _bigStaticCount * 2);
                _bigStatics[_bigStaticCount++] = i;
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        _statics.Add(CellKey(x, y, z), i);
        }
        _staticDirty = false;
    }

    private void GridPairs()
    {
        _pairCount = 0;
        _bigBodiedCount = 0;
        float inv = 1f / _staticCellSize;
        int n = _colliders.Count;

        _movers.Clear(_bodiedCount * 4);
        for (int m = 0; m < _bodiedCount; m++)
        {
            int i = _bodied[m];
            CellRange(_bounds[i], inv, out int x0, out int x1, out int y0, out int y1, out int z0, out int z1);
            _oversize[i] = IsOversize(x0, x1, y0, y1, z0, z1);
            if (_oversize[i])
            {
                if (_bigBodiedCount == _bigBodied.Length) Array.Resize(ref _bigBodied, _bigBodiedCount * 2);
                _bigBodied[_bigBodiedCount++] = i;
                continue;
            }
            ref readonly var bi = ref _bounds[i];
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = CellKey(x, y, z);
                        _movers.Add(key, i);
                        for (int e = _statics.Head(key); e >= 0; e = _statics.Next(e))
                        {
                            int s = _statics.Value(e);
                            ref readonly var bs = ref _bounds[s];
                            if (bi.Intersects(bs) && OwnsPair(key, bi, bs, inv)) AddPair(i, s);
                        }
                    }
        }

        for (int c = 0; c < _movers.OccupiedCount; c++)
        {
            long key = _movers.OccupiedKey(c);
            for (int p = _movers.OccupiedHead(c); p >= 0; p = _movers.Next(p))
            {
                int a = _movers.Value(p);
                ref readonly var ba = ref _bounds[a];
                for (int q = _movers.Next(p); q >= 0; q = _movers.Next(q))
                {
                    int b = _movers.Value(q);
                    ref readonly var bb = ref _bounds[b];
                    if (ba.Intersects(bb) && OwnsPair(key, ba, bb, inv)) AddPair(a, b);
                }
            }
        }

        // a big body meets everything; against another big body the lower index takes the pair
        for (int k = 0; k < _bigBodiedCount; k++)
        {
            int o = _bigBodied[k];
            ref readonly var bo = ref _bounds[o];
            for (int i = 0; i < n; i++)
            {
                if (i == o || _colliders[i] == null) continue;
                if (_oversize[i] && _bodyOf[i] != null && i < o) continue;
                if (bo.Intersects(_bounds[i])) AddPair(o, i);
            }
        }
        // a big static thing meets the bodies; big bodies found it themselves
        for (int k = 0; k < _bigStaticCount; k++)
        {
            int o = _bigStatics[k];
            ref readonly var bo = ref _bounds[o];
            for (int m = 0; m < _bodiedCount; m++)
            {
                int i = _bodied[m];
                if (_oversize[i]) continue;
                if (bo.Intersects(_bounds[i])) AddPair(o, i);
            }
        }
        Array.Sort(_pairs, 0, _pairCount);
    }

    // ---------------------------------------------------------------- close test and response

    private static PairKind Classify(Collider a, RigidBody? ba, Collider b, RigidBody? bb, LayerCollisionMatrix matrix)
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

    private void TestPair(int ia, int ib, LayerCollisionMatrix matrix)
    {
        var a = _colliders[ia];
        var b = _colliders[ib];
        if (a == null || b == null) return;
        var ba = _bodyOf[ia];
        var bb = _bodyOf[ib];
        var kind = Classify(a, ba, b, bb, matrix);
        if (kind == PairKind.None) return;
        bool trigger = kind == PairKind.Trigger;
        if (!Geometry.Contact(a.Shape, b.Shape, trigger ? 0f : contactOffset, out var normal, out float sep, out var point)) return;

        Vector3 relative = VelocityOf(ba) - VelocityOf(bb);
        AddFound(a, ba, b, bb, trigger, point, normal, relative);
        if (!trigger) Resolve(a, ba, b, bb, normal, sep);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 VelocityOf(RigidBody? b) => b == null ? Vector3.Zero : b.isKinematic ? b.KinematicVelocity : b.Velocity;

    private void AddFound(Collider a, RigidBody? ba, Collider b, RigidBody? bb, bool trigger, Vector3 point, Vector3 normal, Vector3 relative)
    {
        if (_foundCount == _found.Length) Array.Resize(ref _found, _foundCount * 2);
        ref var p = ref _found[_foundCount++];
        p.Key = ContactPair.MakeKey(a, b);
        p.A = a; p.B = b; p.BodyA = ba; p.BodyB = bb;
        p.Trigger = trigger;
        p.Delivered = false;
        p.Point = point;
        p.Normal = normal;
        p.RelativeVelocity = relative;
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
            float e = -vn < bounceThreshold ? 0f : PhysicsMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine);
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

    private void AddSweptTriggers(LayerCollisionMatrix matrix)
    {
        if (_sweptCount == 0) return;
        for (int s = 0; s < _sweptCount; s++)
        {
            Collider x = _sweptA[s], y = _sweptB[s];
            _sweptA[s] = null!;
            _sweptB[s] = null!;
            if (x.World != this || y.World != this) continue;
            Collider a = x.Serial < y.Serial ? x : y, b = x.Serial < y.Serial ? y : x;
            long key = ContactPair.MakeKey(a, b);
            bool known = false;
            for (int i = 0; i < _foundCount; i++) if (_found[i].Key == key) { known = true; break; }
            if (known) continue;
            var ba = _bodyOf[a.Index];
            var bb = _bodyOf[b.Index];
            if (Classify(a, ba, b, bb, matrix) != PairKind.Trigger) continue;
            Geometry.Contact(a.Shape, b.Shape, 0f, out var normal, out _, out var point);
            AddFound(a, ba, b, bb, true, point, normal, VelocityOf(ba) - VelocityOf(bb));
        }
        // pairs were found in index order, which is registration order; the sweeps added theirs at the end
        InsertionSortFound();
        _sweptCount = 0;
    }

    private void InsertionSortFound()
    {
        for (int i = 1; i < _foundCount; i++)
        {
            var p = _found[i];
            int j = i - 1;
            while (j >= 0 && _found[j].Key > p.Key) { _found[j + 1] = _found[j]; j--; }
            _found[j + 1] = p;
        }
    }

    // ---------------------------------------------------------------- events

    private void QueueEvent(in ContactPair p, bool enter)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
        ref var e = ref _events[_eventCount++];
        e.Pair = p;
        e.Enter = enter;
    }

    private void ComputeEvents()
    {
        // exits first, then enters, each in pair order
        int i = 0, j = 0;
        while (i < _currentCount)
        {
            ref var old = ref _current[i];
            while (j < _foundCount && _found[j].Key < old.Key) j++;
            bool stays = j < _foundCount && _found[j].Key == old.Key && _found[j].Trigger == old.Trigger;
            if (stays) _found[j].Delivered = old.Delivered;
            else if (old.Delivered) QueueEvent(old, false);
            i++;
        }
        i = 0;
        for (j = 0; j < _foundCount; j++)
        {
            ref var now = ref _found[j];
            while (i < _currentCount && _current[i].Key < now.Key) i++;
            bool was = i < _currentCount && _current[i].Key == now.Key && _current[i].Trigger == now.Trigger;
            if (!was) QueueEvent(now, true);
        }
        (_current, _found) = (_found, _current);
        for (int k = 0; k < _currentCount; k++) _found[k] = default;
        _currentCount = _foundCount;
        _foundCount = 0;
    }

    private int FindCurrent(long key)
    {
        int lo = 0, hi = _currentCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = _current[mid].Key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            // handlers may deactivate things; their exits are appended and delivered in this same pass
            for (int e = 0; e < _eventCount; e++)
            {
                var ev = _events[e];
                if (ev.Enter)
                {
                    int idx = FindCurrent(ev.Pair.Key);
                    if (idx < 0 || _current[idx].Trigger != ev.Pair.Trigger || _current[idx].Delivered) continue;
                    if (ev.Pair.A.World != this || ev.Pair.B.World != this) continue;
                    _current[idx].Delivered = true;
                }
                Deliver(ev.Pair, ev.Enter);
            }
        }
        finally
        {
            for (int e = 0; e < _eventCount; e++) _events[e] = default;
            _eventCount = 0;
            _dispatching = false;
        }
    }

    /// <summary>True while contact handlers run.</summary>
    public bool IsDispatching => _dispatching;

    private void Deliver(in ContactPair p, bool enter)
    {
        DeliverSide(p.A, p.BodyA, p.B, p.BodyB, p.Trigger, enter, p.Point, p.Normal, -p.RelativeVelocity);
        DeliverSide(p.B, p.BodyB, p.A, p.BodyA, p.Trigger, enter, p.Point, -p.Normal, p.RelativeVelocity);
    }

    private void DeliverSide(Collider self, RigidBody? selfBody, Collider other, RigidBody? otherBody, bool trigger, bool enter, Vector3 point, Vector3 normal, Vector3 relative)
    {
        var obj = self.SceneObject;
        Send(obj, trigger, enter, other, otherBody, point, normal, relative);
        if (selfBody != null && selfBody.SceneObject != obj)
            Send(selfBody.SceneObject, trigger, enter, other, otherBody, point, normal, relative);
    }

    private void Send(SceneObject obj, bool trigger, bool enter, Collider other, RigidBody? otherBody, Vector3 point, Vector3 normal, Vector3 relative)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
                }
                else
                {
                    // refilled for every handler: an earlier one may not keep or change it
                    _collision.Collider = other;
                    _collision.Body = otherBody;
                    _collision.Point = point;
                    _collision.Normal = normal;
                    _collision.RelativeVelocity = relative;
                    if (enter) c.OnCollisionEnter(_collision); else c.OnCollisionExit(_collision);
                }
            }
            catch (Exception e) { _scene.Log.Exception(e, c); }
        }
    }

    // ---------------------------------------------------------------- queries

    private static bool Accepts(Collider c, int layerMask, QueryTriggers triggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (!c.isTrigger || triggers == QueryTriggers.Collide);

    /// <summary>The nearest collider along the ray (ties go to the earlier registered one). A collider the
    /// ray starts inside is not hit. <paramref name="direction"/> need not be of unit length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        Vector3 dir = MathUtil.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return false;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !Accepts(c, layerMask, triggers)) continue;
            if (!Geometry.Ray(c.Shape, origin, dir, best, out float d, out var n)) continue;
            if (found && d >= best) continue;
            found = true;
            best = d;
            hit.collider = c;
            hit.distance = d;
            hit.normal = n;
            hit.point = origin + dir * d;
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first, written into <paramref name="results"/>; when
    /// there are more than it holds, the nearest are kept. Returns the number written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Vector3 dir = MathUtil.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || results.Length == 0) return 0;
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || !Accepts(c, layerMask, triggers)) continue;
            if (!Geometry.Ray(c.Shape, origin, dir, maxDistance, out float d, out var n)) continue;
            if (count == results.Length && d >= results[count - 1].distance) continue;
            // insert keeping distance order; equal distances keep registration order
            int at = count < results.Length ? count : count - 1;
            while (at > 0 && results[at - 1].distance > d) { results[at] = results[at - 1]; at--; }
            results[at] = new RaycastHit { collider = c, distance = d, normal = n, point = origin + dir * d };
            if (count < results.Length) count++;
        }
        return count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var buffer = new RaycastHit[Math.Max(1, _colliders.Count)];
        int n = RaycastAll(origin, direction, buffer.AsSpan(), maxDistance, layerMask, triggers);
        return buffer[..n];
    }

    /// <summary>The colliders that touch or lie inside the sphere, in registration order, written into
    /// <paramref name="results"/> (as many as it holds). Triggers count unless asked otherwise.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.Everything,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f)) return 0;
        var probe = ShapeData.Sphere(center, radius);
        int count = 0;
        for (int i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (c == null || !Accepts(c, layerMask, triggers)) continue;
            ref readonly var s = ref c.Shape;
            if (!probe.Bounds.Intersects(s.Bounds)) continue;
            if (Geometry.Contact(probe, s, 0f, out _, out _, out _)) results[count++] = c;
        }
        return count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        var buffer = new Collider[Math.Max(1, _colliders.Count)];
        int n = OverlapSphere(center, radius, buffer, layerMask, triggers);
        return buffer[..n];
    }

    internal Vector3 ComputeCenterOfMass(RigidBody body, Vector3 fallback)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || c.isTrigger || c.AttachedBody != body) continue;
            ref readonly var s = ref c.Shape;
            float r = s.Radius;
            float volume = s.Kind switch
            {
                ShapeKind.Box => 8f * s.Half.X * s.Half.Y * s.Half.Z,
                ShapeKind.Sphere => 4f / 3f * MathF.PI * r * r * r,
                _ => MathF.PI * r * r * (s.P1 - s.P0).Length() + 4f / 3f * MathF.PI * r * r * r,
            };
            sum += s.Center * volume;
            total += volume;
        }
        return total > 0f ? sum / total : fallback;
    }
}
