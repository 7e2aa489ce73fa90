using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation.Environment;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Tests.Environment;

/// <summary>The interactors as the shipped scene sets them up, through rounds.</summary>
public class SceneInteractorTests
{
    [Fact]
    public void BothInteractorsFollowEachNewPlayer()
    {
        var session = GameSession.Start();
        session.Step(3);
        var core = session.Core;
        var water = core.waterInteractor!;
        var snow = core.snowInteractor!;
        Assert.NotSame(water, snow);
        var first = core.player!.SceneObject;
        Assert.Same(first, water.target);
        Assert.Same(first, snow.target);

        first.Transform.Position = new Vector3(3f, 0.5f, 7f);
        session.Step();
        // the figure keeps flying within the frame, so the cameras are at most one frame's flight behind
        var at = first.Transform.Position;
        foreach (var i in new[] { water, snow })
        {
            var p = i.Transform.Position;
            Assert.True(new Vector2(p.X - at.X, p.Z - at.Z).Length() < 0.2f, $"camera at {p}, player at {at}");
            Assert.Equal(10f, p.Y, 3);
        }

        core.NextLevel();
        session.Step(3);
        var second = session.Core.player!.SceneObject;
        Assert.NotSame(first, second);
        Assert.Same(second, water.target);
        Assert.Same(second, snow.target);
        Assert.True(session.Log.ErrorCount == 0, string.Join("\n", session.Log.Lines));
    }

    [Fact]
    public void TheSceneWiresTexturesCamerasAndTheWake()
    {
        var session = GameSession.Start();
        session.Step(2);
        var core = session.Core;
        var water = core.waterInteractor!;
        var snow = core.snowInteractor!;
        // each camera draws into the texture its interactor publishes, and only the marks' layer
        int marks = Layers.NameToLayer("Interaction");
        foreach (var i in new[] { water, snow })
        {
            var cam = i.GetComponent<EngineCamera>()!;
            Assert.Same(i.Texture, cam.targetTexture);
            Assert.Equal(RenderTextureFormat.ARGBHalf, i.Texture.format);
            Assert.True(cam.Sees(marks));
            Assert.False(cam.Sees(0));
        }
        Assert.NotSame(water.Texture, snow.Texture);
        // the main camera never shows the marks themselves
        var main = RenderWorld.Of(session.Scene).MainCamera!;
        Assert.False(main.Sees(marks));
        Assert.True(main.Sees(Layers.NameToLayer("Player")));

        var wake = session.Scene.FindObjectOfType<TrailRendererLocal>()!;
        Assert.Equal(marks, wake.SceneObject.Layer);
        Assert.Same(water.SceneObject, wake.objToFollow);
        // the wake lies on the ground under the flying camera
        var p = core.player!.SceneObject;
        p.Transform.Position = new Vector3(2f, 0.5f, 4f);
        session.Step(2);
        var last = wake.Line.GetWorldPosition(wake.Line.positionCount - 1);
        Assert.Equal(new Vector3(2f, 0f, 4f), last);
    }
}
