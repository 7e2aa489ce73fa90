/*
 * Checks what the water, ripple and grass components hand to shaders, and how the water camera
 * follows its target. Each test builds an empty scene, moves objects, steps one frame and reads
 * the result back. WaterInteractor and GrassInteractor publish through the scene's ShaderGlobals,
 * while WaterRippleCamera writes to the material of one renderer, so the tests look in different
 * places. Values set on waking are read without a step; the rest need a frame after every move.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation.Environment;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Tests.Environment;

public class InteractorTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void WakingPublishesTheTextureAsHalfFloatAndTheCameraSize()
    {
        var scene = GameFixture.EmptyScene();
        var (_, texture) = EnvironmentRig.Interactor(scene, "Water", size: 7.5f);
        var globals = ShaderGlobals.Of(scene);

        // The rig creates the texture without naming a format and no frame has run, so both the
        // format and the globals must be set while the object is being built.
        Assert.Equal(RenderTextureFormat.ARGBHalf, texture.format);
        Assert.True(globals.TryGetTexture("_GlobalEffectRT", out int id));
        Assert.Equal(texture.Id, id);
        Assert.True(globals.TryGetFloat("_OrthographicCamSize", out float size));
        Assert.Equal(7.5f, size);
    }

    [Fact]
    public void WithoutATargetItNeitherMovesNorPublishesAPosition()
    {
        var scene = GameFixture.EmptyScene();
        var (interactor, _) = EnvironmentRig.Interactor(scene, "Water", size: 8f);
        // Thirty frames give a drift or a late publish time to show.
        for (int i = 0; i < 30; i++) scene.Step(Frame);

        Assert.Equal(EnvironmentRig.CameraHeight, interactor.Transform.Position);
        Assert.False(ShaderGlobals.Of(scene).TryGetVector("_Position", out _));
        // The texture is published without a target; only the position depends on having one.
        Assert.True(ShaderGlobals.Of(scene).TryGetTexture("_GlobalEffectRT", out _));
    }

    [Fact]
    public void FollowsTheTargetAcrossTheGroundAtItsOwnHeight()
    {
        var scene = GameFixture.EmptyScene();
        var player = EnvironmentRig.Mover(scene, "Player", new Vector3(2f, 0.5f, 3f));
        var (interactor, _) = EnvironmentRig.Interactor(scene, "Water", size: 8f, target: player);
        var globals = ShaderGlobals.Of(scene);

        // The heights 0.5, 1.5 and -3 differ on purpose: the camera must stay at 10 each time and
        // take only X and Z.
        var path = new[] { new Vector3(2f, 0.5f, 3f), new Vector3(-4f, 1.5f, 12f), new Vector3(0.25f, -3f, -7f) };
        foreach (var at in path)
        {
            player.Transform.Position = at;
            scene.Step(Frame);
            var expected = new Vector3(at.X, 10f, at.Z);
            EnvironmentRig.AssertNear(expected, interactor.Transform.Position);
            Assert.True(globals.TryGetVector("_Position", out var published));
            // The global is a four-component vector whose W is expected to be 0.
            EnvironmentRig.AssertNear(new Vector4(expected, 0f), published);
        }
    }

    [Fact]
    public void SwitchesToANewTargetAndWaitsOnADestroyedOne()
    {
        var scene = GameFixture.EmptyScene();
        var first = EnvironmentRig.Mover(scene, "First", new Vector3(1f, 0f, 1f));
        var second = EnvironmentRig.Mover(scene, "Second", new Vector3(-6f, 0f, 20f));
        var (interactor, _) = EnvironmentRig.Interactor(scene, "Water", size: 8f, target: first);
        scene.Step(Frame);
        EnvironmentRig.AssertNear(new Vector3(1f, 10f, 1f), interactor.Transform.Position);

        interactor.target = second;
        scene.Step(Frame);
        // One frame covers the whole way from (1, 1) to (-6, 20), so the camera jumps to its
        // target without easing.
        EnvironmentRig.AssertNear(new Vector3(-6f, 10f, 20f), interactor.Transform.Position);

        // the player is gone between rounds: the camera stays where it was until the next one is set
        scene.Destroy(second);
        scene.Step(Frame);
        scene.Step(Frame);
        EnvironmentRig.AssertNear(new Vector3(-6f, 10f, 20f), interactor.Transform.Position);
        // The loop logs a failing handler and carries on, so an exception on the destroyed target
        // would also leave the camera in place; only the log tells the two apart.
        Assert.True(scene.Log.ErrorCount == 0, string.Join("\n", scene.Log.Lines));
    }

    [Fact]
    public void RippleCameraWritesItsPlaceAndSizeOnTheWaterMaterialEachFrame()
    {
        var scene = GameFixture.EmptyScene();
        MeshRenderer? water = null;
        GameFixture.Build(scene, "Pond", o => water = o.AddComponent<MeshRenderer>());
        var rig = EnvironmentRig.Mover(scene, "Rig", new Vector3(0f, 5f, 0f));
        EngineCamera? cam = null;
        var rippler = GameFixture.Build(scene, "RippleCamera", o =>
        {
            o.Transform.LocalPosition = new Vector3(1f, 4f, 2f);
            cam = o.AddComponent<EngineCamera>();
            cam.orthographicSize = 6f;
            o.AddComponent<WaterRippleCamera>().waterPlane = water!;
        }, rig);

        scene.Step(Frame);
        // Fetched once and read again after the second step, so the component has to keep writing
        // to this same material.
        var material = water!.sharedMaterial;
        // Parent (0, 5, 0) plus local (1, 4, 2) gives (1, 9, 2).
        EnvironmentRig.AssertNear(new Vector4(1f, 9f, 2f, 0f), material.GetVector("_CamPosition"));   // world, not local
        Assert.Equal(6f, material.GetFloat("_OrthographicCamSize"));

        // Only the parent moves, to (-3, 5, 8); with the unchanged local offset that makes (-2, 9,
        // 10). The size changes as well, to show that neither value is kept from the first frame.
        rig.Transform.Position = new Vector3(-3f, 5f, 8f);
        cam!.orthographicSize = 11f;
        scene.Step(Frame);
        EnvironmentRig.AssertNear(new Vector4(-2f, 9f, 10f, 0f), material.GetVector("_CamPosition"));
        Assert.Equal(11f, material.GetFloat("_OrthographicCamSize"));
        // the material's own values, not the shared ones the interactors publish
        Assert.False(ShaderGlobals.Of(scene).TryGetVector("_CamPosition", out _));
        Assert.Equal(rippler.Transform.Position, new Vector3(-2f, 9f, 10f));
    }

    [Fact]
    public void GrassInteractorPublishesItsWorldPositionEveryFrame()
    {
        var scene = GameFixture.EmptyScene();
        var carrier = EnvironmentRig.Mover(scene, "Player", new Vector3(4f, 0.5f, -1f));
        var pusher = GameFixture.Build(scene, "Feet", o =>
        {
            o.Transform.LocalPosition = new Vector3(0f, -0.5f, 0.25f);
            o.AddComponent<GrassInteractor>();
        }, carrier);
        var globals = ShaderGlobals.Of(scene);
        // Unlike the water texture, this point is not published on waking; the first frame has to
        // run.
        Assert.False(globals.TryGetVector("_PositionMoving", out _));

        scene.Step(Frame);
        // Carrier (4, 0.5, -1) plus offset (0, -0.5, 0.25) gives (4, 0, -0.75).
        EnvironmentRig.AssertNear(new Vector4(4f, 0f, -0.75f, 0f), globals.GetVector("_PositionMoving"));
        carrier.Transform.Position = new Vector3(-2f, 0.5f, 9f);
        scene.Step(Frame);
        EnvironmentRig.AssertNear(new Vector4(-2f, 0f, 9.25f, 0f), globals.GetVector("_PositionMoving"));
        // a disabled pusher leaves the last point as it was
        pusher.GetComponent<GrassInteractor>()!.Enabled = false;
        // A move this far cannot hide within the tolerance if the disabled component still
        // published.
        carrier.Transform.Position = new Vector3(50f, 0.5f, 50f);
        scene.Step(Frame);
        EnvironmentRig.AssertNear(new Vector4(-2f, 0f, 9.25f, 0f), globals.GetVector("_PositionMoving"));
    }
}
