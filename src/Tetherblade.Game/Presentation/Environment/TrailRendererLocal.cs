using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation.Environment;

/// <summary>
/// Draws the path of <see cref="objToFollow"/> as a line in its own local space, one point each time the
/// object has moved more than <see cref="distIncrement"/>; with <see cref="limitTrailLength"/> only the newest
/// <see cref="maxPositions"/> points stay.
/// </summary>
public class TrailRendererLocal : Component
{
    public SceneObject objToFollow = null!;
    private LineRenderer myLine = null!;
    public float distIncrement = 0.1f;
    private Vector3 lastPosition;
    public bool limitTrailLength;
    public int maxPositions = 10;

    public LineRenderer Line => myLine;

    protected override void Start()
    {
        myLine = GetComponent<LineRenderer>()!;
        myLine.useWorldSpace = false;
        Reset();
    }

    public void Reset()
    {
        myLine.positionCount = 0;
        AddPoint(objToFollow.Transform.LocalPosition);
    }

    public void AddPoint(Vector3 newPoint)
    {
        int n = myLine.positionCount;
        myLine.positionCount = n + 1;
        myLine.SetPosition(n, newPoint);
        if (limitTrailLength && myLine.positionCount > maxPositions) TruncatePositions(maxPositions);
        lastPosition = newPoint;
    }

    public void TruncatePositions(int newLength)
    {
        int n = myLine.positionCount;
        if (newLength >= n) return;
        int keep = Math.Max(0, newLength);
        int from = n - keep;
        // shift in place: the line's buffer is reused, nothing is allocated per point
        for (int i = 0; i < keep; i++) myLine.SetPosition(i, myLine.GetPosition(from + i));
        myLine.positionCount = keep;
    }

    protected override void Update()
    {
        var p = objToFollow.Transform.LocalPosition;
        if (Vector3.Distance(p, lastPosition) > distIncrement) AddPoint(p);
    }
}
