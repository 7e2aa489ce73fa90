using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation.Environment;

namespace Tetherblade.Game.Tests.Environment;

[Collection(MeasurementCollection.Name)]
public class TrailRendererLocalTests
{
    private static readonly Vector3 A = new(0f, 0f, 0f), B = new(1f, 0f, 0f), C = new(1f, 0f, 1f), D = new(2f, 0.5f, 1f);

    /// <summary>A trail and the object it follows, both under one moved carrier, as a sword trail would be.</summary>
    private static (Scene scene, SceneObject tip, TrailRendererLocal trail, LineRenderer line) Rig(float dist = 0.1f, bool limit = false, int max = 10, Vector3 start = default)
    {
        var scene = GameFixture.EmptyScene();
        var carrier = EnvironmentRig.Mover(scene, "Carrier", new Vector3(10f, 2f, -5f));
        var tip = EnvironmentRig.Mover(scene, "Tip", start, carrier);
        TrailRendererLocal? trail = null;
        LineRenderer? line = null;
        GameFixture.Build(scene, "Line", o =>
        {
            line = o.AddComponent<LineRenderer>();
            trail = o.AddComponent<TrailRendererLocal>();
            trail.objToFollow = tip;
            trail.distIncrement = dist;
            trail.limitTrailLength = limit;
            trail.maxPositions = max;
        }, carrier);
        scene.Step(1f / 60f);
        return (scene, tip, trail!, line!);
    }

    private static Vector3[] Points(LineRenderer line)
    {
        var p = new Vector3[line.positionCount];
        for (int i = 0; i < p.Length; i++) p[i] = line.GetPosition(i);
        return p;
    }

    private static void MoveTo(Scene scene, SceneObject tip, Vector3 local)
    {
        tip.Transform.LocalPosition = local;
        scene.Step(1f / 60f);
    }

    [Fact]
    public void FirstFrameStartsALocalLineAtTheFollowedObject()
    {
        var (_, _, _, line) = Rig(start: new Vector3(0.5f, 1f, 0f));
        Assert.False(line.useWorldSpace);
        Assert.Equal(new[] { new Vector3(0.5f, 1f, 0f) }, Points(line));
        // drawn in the carrier's space, the point sits where the tip is in the world
        EnvironmentRig.AssertNear(new Vector3(10.5f, 3f, -5f), line.GetWorldPosition(0));
    }

    // Distances from the last point added, distIncrement 0.5: only strictly farther adds one.
    [Theory]
    [InlineData(0.5f, 0f, false)]        // exactly the increment: no point
    [InlineData(0.4999f, 0f, false)]
    [InlineData(0.5001f, 0f, true)]
    [InlineData(0.3f, 0.4f, false)]      // 0.3-0.4-0.5 triangle: exactly 0.5 again
    [InlineData(0.3f, 0.41f, true)]
    public void AddsAPointOnlyPastTheIncrement(float dx, float dz, bool added)
    {
        var (scene, tip, _, line) = Rig(dist: 0.5f);
        MoveTo(scene, tip, new Vector3(dx, 0f, dz));
        Assert.Equal(added ? 2 : 1, line.positionCount);
        if (added) Assert.Equal(new Vector3(dx, 0f, dz), line.GetPosition(1));
    }

    [Fact]
    public void SmallStepsAddUpFromTheLastPointNotTheLastFrame()
    {
        var (scene, tip, _, line) = Rig(dist: 0.5f);
        MoveTo(scene, tip, new Vector3(0.3f, 0f, 0f));
        MoveTo(scene, tip, new Vector3(0.6f, 0f, 0f));   // 0.3 since the last frame, 0.6 since the point
        MoveTo(scene, tip, new Vector3(0.9f, 0f, 0f));   // 0.3 since that new point
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0.6f, 0f, 0f) }, Points(line));
    }

    [Fact]
    public void RecordsTheLocalPositionWhateverTheCarrierDoes()
    {
        var (scene, tip, _, line) = Rig(dist: 0.1f);
        // the carrier flies off: the tip has not moved in its space, so nothing is added
        tip.Transform.Parent!.Position += new Vector3(30f, 0f, 30f);
        scene.Step(1f / 60f);
        Assert.Equal(1, line.positionCount);
        MoveTo(scene, tip, B);
        Assert.Equal(new[] { A, B }, Points(line));
    }

    [Theory]
    [InlineData(true, 3, new[] { 1, 2, 3 })]       // B, C, D: the oldest goes
    [InlineData(true, 4, new[] { 0, 1, 2, 3 })]    // room for all four
    [InlineData(true, 1, new[] { 3 })]
    [InlineData(false, 3, new[] { 0, 1, 2, 3 })]   // no limit: the cap is ignored
    public void LimitKeepsTheNewestPointsInOrder(bool limit, int max, int[] expected)
    {
        var all = new[] { A, B, C, D };
        var (scene, tip, trail, line) = Rig(dist: 0.1f, limit: limit, max: max);
        for (int i = 1; i < all.Length; i++) MoveTo(scene, tip, all[i]);
        var want = new Vector3[expected.Length];
        for (int i = 0; i < want.Length; i++) want[i] = all[expected[i]];
        Assert.Equal(want, Points(line));
        // what counts as "moved" is the newest point, also after dropping old ones
        MoveTo(scene, tip, D + new Vector3(0.05f, 0f, 0f));
        Assert.Equal(want.Length, line.positionCount);
    }

    [Fact]
    public void TruncateAndResetWorkOnTheLineInPlace()
    {
        var (scene, tip, trail, line) = Rig(dist: 0.1f);
        MoveTo(scene, tip, B);
        MoveTo(scene, tip, C);
        MoveTo(scene, tip, D);
        trail.TruncatePositions(10);                      // longer than the line: nothing to drop
        Assert.Equal(new[] { A, B, C, D }, Points(line));
        trail.TruncatePositions(2);
        Assert.Equal(new[] { C, D }, Points(line));
        trail.TruncatePositions(0);
        Assert.Equal(0, line.positionCount);

        tip.Transform.LocalPosition = B;
        trail.Reset();
        Assert.Equal(new[] { B }, Points(line));
        // the next point is measured from the reset point
        MoveTo(scene, tip, B + new Vector3(0.05f, 0f, 0f));
        Assert.Equal(1, line.positionCount);
    }

    [Fact]
    public void AddingPointsAllocatesNothingOnceTheLineHasGrown()
    {
        var (scene, tip, _, line) = Rig(dist: 0.1f, limit: true, max: 16);
        for (int i = 1; i <= 40; i++) MoveTo(scene, tip, new Vector3(i * 0.2f, 0f, 0f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 41; i <= 200; i++)
        {
            tip.Transform.LocalPosition = new Vector3(i * 0.2f, 0f, 0f);
            scene.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, line.positionCount);
        Assert.Equal(new Vector3(200 * 0.2f, 0f, 0f), line.GetPosition(15));
    }
}
