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
/// <remarks>
/// The work is done by its parts, each owning the scratch it uses: <see cref="PhysicsMembership"/> (who takes
/// part, and each collider's body and box for the step), <see cref="BodyIntegrator"/> (motion and sweeps),
/// <see cref="BroadPhase"/>, <see cref="NarrowPhase"/> (close test and response), <see cref="ContactDispatcher"/>
/// (enter and exit handlers) and <see cref="PhysicsQueries"/>.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly PhysicsMembership _members = new();
    private readonly BroadPhase _broad;
    private readonly NarrowPhase _narrow;
    private readonly BodyIntegrator _integrator;
    private readonly ContactDispatcher _contacts;
    private readonly PhysicsQueries _queries;
    private readonly LiveGrid _live = new();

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

    /// <summary>Bumped when a body joins or leaves, so colliders look up their body again.</summary>
    internal int BodyEpoch;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _broad = new BroadPhase(this, _members, _live);
        _contacts = new ContactDispatcher(this, scene);
        _narrow = new NarrowPhase(this, _members, _contacts);
        _integrator = new BodyIntegrator(this, scene, _members, _broad, _contacts);
        _queries = new PhysicsQueries(_members, _live);
    }

    /// <summary>The layer matrix, read from the scene's content folder on first use.</summary>
    public LayerCollisionMatrix CollisionMatrix
    {
        get => _matrix ??= LayerCollisionMatrix.ForContentRoot(_scene.ContentRoot, _scene.Layers);
        set => _matrix = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !CollisionMatrix.Collides(a, b);

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => CollisionMatrix.SetCollides(a, b, !ignore);

    public int ColliderCount => _members.ColliderCount;
    public int BodyCount => _members.BodyCount;

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactCount => _contacts.ContactCount;

    /// <summary>Pairs the broad phase handed to the close test in the last step.</summary>
    public int CandidatePairCount => _broad.PairCount;

    /// <summary>True while contact handlers run.</summary>
    public bool IsDispatching => _contacts.IsDispatching;

    /// <summary>Queries scan every collider instead of walking the grid: the reference the grid must match.</summary>
    internal bool ScanQueries { get => _queries.Scan; set => _queries.Scan = value; }

    // ---------------------------------------------------------------- membership

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.BodyStale = true;
        _members.Add(c);
        _live.Add(c);
        c.SceneObject.AddCollider(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        _members.Remove(c);
        _live.Remove(c);
        c.SceneObject.RemoveCollider(c);
        c.World = null;
        _contacts.EndContactsOf(c);
    }

    internal void Register(RigidBody b)
    {
        if (b.World == this) return;
        b.World = this;
        _members.Add(b);
        BodyEpoch++;
        MarkBodiesStale(b.Transform);
    }

    internal void Unregister(RigidBody b)
    {
        if (b.World != this) return;
        _members.Remove(b);
        b.World = null;
        BodyEpoch++;
        MarkBodiesStale(b.Transform);
    }

    /// <summary>A body joined or left here: the colliders on this object and below look theirs up again (an
    /// arrow leaving play touches nobody else's).</summary>
    private static void MarkBodiesStale(Transform t)
    {
        var o = t.SceneObject;
        for (int i = 0; i < o.ColliderCount; i++) o.GetColliderAt(i).BodyStale = true;
        for (int i = 0; i < t.ChildCount; i++) MarkBodiesStale(t.GetChild(i));
    }

    /// <summary>The object moved, turned, was scaled, moved under another parent or changed layer: its
    /// colliders take their new place in the live grid at the next query.</summary>
    internal void NoteMoved(SceneObject o)
    {
        for (int i = 0; i < o.ColliderCount; i++)
        {
            var c = o.GetColliderAt(i);
            if (c.World == this) _live.Mark(c);
        }
    }

    internal void NoteChanged(Collider c)
    {
        if (c.World == this) _live.Mark(c);
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        var matrix = CollisionMatrix;
        _members.Compact();
        _integrator.BeginStep();
        _members.Prepare(BodyEpoch, _scene.ParentEpoch);
        _broad.Reserve(_members.Colliders.Count);
        _broad.Classify(matrix);
        // static colliders do not move with the bodies: their table is ready for the sweeps and the pairs
        _members.RefreshStaticBounds(contactOffset);
        _broad.PrepareStaticTable();

        _integrator.MoveBodies(dt, matrix);

        _members.RefreshBodiedBounds(contactOffset);
        _broad.FindPairs();

        _contacts.BeginStep();
        _narrow.TestPairs(_broad.Pairs, matrix);
        _integrator.AddSweptTriggers(matrix);

        _contacts.ComputeEvents();
        _contacts.Dispatch();
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest collider along the ray (ties go to the earlier registered one). A collider the
    /// ray starts inside is not hit. <paramref name="direction"/> need not be of unit length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore) =>
        _queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore) =>
        _queries.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first, written into <paramref name="results"/>; when
    /// there are more than it holds, the nearest are kept. Returns the number written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore) =>
        _queries.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var buffer = new RaycastHit[_queries.Capacity];
        int n = _queries.RaycastAll(origin, direction, buffer.AsSpan(), maxDistance, layerMask, triggers);
        return buffer[..n];
    }

    /// <summary>The colliders that touch or lie inside the sphere, in registration order, written into
    /// <paramref name="results"/> (as many as it holds). Triggers count unless asked otherwise.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.Everything,
        QueryTriggers triggers = QueryTriggers.Collide) =>
        _queries.OverlapSphere(center, radius, results, layerMask, triggers);

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        var buffer = new Collider[_queries.Capacity];
        int n = _queries.OverlapSphere(center, radius, buffer, layerMask, triggers);
        return buffer[..n];
    }

    internal Vector3 ComputeCenterOfMass(RigidBody body, Vector3 fallback) => _queries.ComputeCenterOfMass(body, fallback);
}
