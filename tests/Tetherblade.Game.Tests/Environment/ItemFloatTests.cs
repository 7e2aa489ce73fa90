using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation.Environment;

namespace Tetherblade.Game.Tests.Environment;

public class ItemFloatTests
{
    /// <summary>An item that woke at a local spot under a moved parent, stepped with a chosen frame time.</summary>
    private static (Scene scene, SceneObject item) Float(float delta, float freq, Vector3 local, float timeScale = 1f)
    {
        var scene = GameFixture.EmptyScene();
        var parent = EnvironmentRig.Mover(scene, "Shelf", new Vector3(5f, 3f, -2f));
        var item = GameFixture.Build(scene, "Gem", o =>
        {
            o.Transform.LocalPosition = local;
            var f = o.AddComponent<ItemFloat>();
            f.delta = delta;
            f.freq = freq;
        }, parent);
        scene.Clock.TimeScale = timeScale;
        return (scene, item);
    }

    // The first frame runs at game time 0; frame k runs at (k − 1) × frame time. 60 frames of π/120 s put
    // the 61st frame at t = π/2.
    [Theory]
    [InlineData(0.5f, 2f, 1f, 1, 1f, 1.5f)]           // t = 0: top of the swing
    [InlineData(0.5f, 2f, 1f, 61, 1f, 0.5f)]          // t = π/2: cos(π) = −1, bottom
    [InlineData(0.5f, 2f, 1f, 31, 1f, 1f)]            // t = π/4: cos(π/2) = 0, back at the centre
    [InlineData(0.5f, 2f, 1f, 61, 0.5f, 1f)]          // half time scale: only a quarter turn by then
    [InlineData(0.5f, 2f, 1f, 61, 0f, 1.5f)]          // paused game: it holds still at the top
    [InlineData(2f, 1f, -0.5f, 61, 1f, -0.5f)]        // t = π/2, freq 1: cos = 0
    [InlineData(0f, 5f, 0.25f, 20, 1f, 0.25f)]        // no amplitude, no motion
    public void BobsRoundItsWakingHeightOnGameTime(float delta, float freq, float wakeY, int frames, float timeScale, float expectedY)
    {
        var (scene, item) = Float(delta, freq, new Vector3(0.4f, wakeY, -1.2f), timeScale);
        for (int i = 0; i < frames; i++) scene.Step(MathF.PI / 120f);
        // only the height moves, and in the parent's space
        EnvironmentRig.AssertNear(new Vector3(0.4f, expectedY, -1.2f), item.Transform.LocalPosition);
    }

    [Fact]
    public void CentreIsWhereItWokeNotWhereItWasMovedSince()
    {
        var (scene, item) = Float(1f, 1f, new Vector3(0f, 2f, 0f));
        scene.Step(1f / 60f);
        // another script nudges it: the next frame puts it back on its own path
        item.Transform.LocalPosition = new Vector3(9f, 9f, 9f);
        scene.Step(1f / 60f);
        var p = item.Transform.LocalPosition;
        Assert.Equal(0f, p.X);
        Assert.Equal(0f, p.Z);
        Assert.Equal(2f + MathF.Cos(1f / 60f), p.Y, 4);
    }
}
