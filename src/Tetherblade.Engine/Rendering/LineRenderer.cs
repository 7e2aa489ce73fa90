using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>A polyline drawn as a thick shaded rope through its points, in world or the object's local space.</summary>
public sealed class LineRenderer : Component, IRenderSlot
{
    // content gives the points as a list; code grows the buffer, so it can be longer than the line
    [Setting] private Vector3[] positions = Array.Empty<Vector3>();
    [Setting, SizeLimit(ContentLimits.MaxListLength)] private int _positionCount = -1;   // −1: every point of the buffer

    public float width = 0.08f;
    public Rgba color = new(240, 230, 210);
    public bool useWorldSpace = true;

    public bool enabled { get => Enabled; set => Enabled = value; }

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>Number of points; growing keeps the old points and adds points at the origin.</summary>
    [SizeLimit(ContentLimits.MaxListLength)]
    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a line cannot have fewer than 0 points");
            int old = _count;
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, Math.Max(4, positions.Length * 2)));
            for (int i = old; i < value; i++) positions[i] = Vector3.Zero;
            _positionCount = value;
        }
    }

    private int _count => _positionCount < 0 ? positions.Length : _positionCount;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(this.positions);
    }

    /// <summary>The point in world space, whatever space the line keeps it in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : Transform.TransformPoint(p);
    }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Lines.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Lines.Remove(this);
}
