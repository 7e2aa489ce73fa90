using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Base of the collider shapes. A collider takes part in the physics of its scene while it is enabled on an
/// active object; it belongs to the nearest enabled <see cref="RigidBody"/> on its object or above it, or is
/// static when there is none. Shapes follow the object's position, rotation and lossy scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports who is inside it and never pushes anything.</summary>
    public bool isTrigger;

    /// <summary>Bounce and friction; null uses <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? material;

    private int _cachedVersion = int.MinValue;
    private Vector3 _cachedA, _cachedB;
    private ShapeData _shape;
    private RigidBody? _body;
    private int _bodyEpoch = -1;
    private int _parentEpoch = -1;
    // the step's look-up must run again: this collider joined, or a body joined or left on its object or above
    internal bool BodyStale = true;

    // bookkeeping owned by the physics world
    internal PhysicsWorld? World;
    internal int Index = -1;
    internal int Serial;
    // the live grid's bookkeeping
    internal int LiveSlot = -1;
    internal bool LiveDirty;
    internal int LiveStamp;

    /// <summary>The shape's own settings changed: the world's grid places it again.</summary>
    private protected void ShapeChanged() => World?.NoteChanged(this);

    public bool enabled { get => Enabled; set => Enabled = value; }

    public PhysicsMaterial SharedMaterial => material ?? PhysicsMaterial.Default;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            int epoch = World?.BodyEpoch ?? -2;
            if (epoch != _bodyEpoch || World == null)
            {
                _body = FindBody();
                _bodyEpoch = epoch;
            }
            return _body;
        }
    }

    /// <summary>The body as it stands now; each step asks, so a collider moved under another body follows it.
    /// Only a body joining or leaving on its object or above (which marks it stale), or an object changing
    /// parent, can change the answer.</summary>
    internal RigidBody? RefreshBody(int epoch, int parents)
    {
        if (!BodyStale && parents == _parentEpoch) return _body;
        _body = FindBody();
        _bodyEpoch = epoch;
        _parentEpoch = parents;
        BodyStale = false;
        return _body;
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds => Shape.Bounds;

    /// <summary>The point of the collider's shape nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(Shape, position);

    internal ref readonly ShapeData Shape
    {
        get
        {
            GetShapeParameters(out var a, out var b);
            int v = Transform.Version;
            if (v != _cachedVersion || a != _cachedA || b != _cachedB)
            {
                _cachedVersion = v;
                _cachedA = a;
                _cachedB = b;
                _shape = BuildShape();
            }
            return ref _shape;
        }
    }

    /// <summary>The shape's own settings, packed so a change can be noticed without rebuilding every step.</summary>
    private protected abstract void GetShapeParameters(out Vector3 a, out Vector3 b);

    private protected abstract ShapeData BuildShape();

    private RigidBody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (int i = 0; i < o.ComponentCount; i++)
                if (o.GetComponentAt(i) is RigidBody rb && rb.World != null) return rb;
        }
        return null;
    }

    protected internal override void OnEnable() => Scene.Physics.Register(this);

    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
