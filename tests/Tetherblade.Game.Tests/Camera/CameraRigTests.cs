/*
 * Drives a small scene with a camera inside a container and checks the screen fit, the win glide,
 * target following and the focus and zoom moves. The nested Rig builds the scene with known
 * authored values and steps one frame, so each test starts from the fitted view. Tests then call
 * CameraContainer or GameCamera and advance time with Run or single scene steps. Resets must lead
 * back to the fitted view and the container's starting pose.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Camera;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Tests.Camera;

public class CameraRigTests
{
    private sealed class Rig
    {
        public readonly Scene Scene;
        public readonly CameraContainer Container;
        public readonly GameCamera Camera;
        public readonly EngineCamera Lens;

        public Rig(int width = 1080, int height = 1920)
        {
            Scene = new Scene();
            // The display size has to be in place before the first step, because the screen fit
            // takes its aspect from it.
            Scene.Platform.Display = new FixedDisplay(width, height);
            Scene.BeginAssembly();
            var rig = Scene.CreateObject("CameraRig");
            rig.Transform.Position = new Vector3(0, 0, -2);
            rig.Transform.LocalEulerAngles = new Vector3(-25, 0, 0);
            Container = rig.AddComponent<CameraContainer>();
            var cam = Scene.CreateObject("Main Camera", rig);
            cam.Transform.LocalPosition = new Vector3(0, 0, -30);
            Lens = cam.AddComponent<EngineCamera>();
            // These authored values are what the tests compare with later: size 5 stays when no
            // fit applies, and 40 is the field of view a reset brings back.
            Lens.orthographicSize = 5f;
            Lens.fieldOfView = 40f;
            Camera = cam.AddComponent<GameCamera>();
            Camera.container = rig;
            Scene.EndAssembly();
            Scene.Step(1f / 60f); // first frame: the screen fit
        }

        public void Run(float seconds, float dt = 1f / 60f)
        {
            // Rounding in the summed time can add a frame, so callers leave slack around the
            // moment they test.
            for (float t = 0; t < seconds; t += dt) Scene.Step(dt);
        }
    }

    /// <summary>
    /// The fit splits at an aspect of 0.65. The phone is 0.5625 and gets the larger size; the
    /// tablet at 0.75 and the desktop at about 1.78 share the other setting.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 8.9f, -1.2f)]   // 9:16 phone
    [InlineData(1536, 2048, 7.2f, -2f)]     // 3:4 tablet
    [InlineData(1920, 1080, 7.2f, -2f)]     // landscape desktop
    public void Screen_fit_picks_size_and_placement_from_the_aspect(int w, int h, float size, float z)
    {
        var rig = new Rig(w, h);
        Assert.True(rig.Lens.orthographic);
        Assert.Equal(size, rig.Lens.orthographicSize);
        Assert.Equal(new Vector3(0, -1.5f, z), rig.Camera.Transform.LocalPosition);
        Assert.Equal(DepthTextureMode.Depth, rig.Lens.depthTextureMode);

        // a reset after a glide comes back to the fitted view, not the authored one
        rig.Container.SetWinCamera(rig.Container.SceneObject, 0f, null);
        // Even a glide of zero length switches to perspective, so the reset has a projection, a
        // size and a position to restore.
        Assert.False(rig.Lens.orthographic);
        rig.Container.ResetCameraContainer();
        Assert.True(rig.Lens.orthographic);
        Assert.Equal(size, rig.Lens.orthographicSize);
        Assert.Equal(new Vector3(0, -1.5f, z), rig.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void Aspect_exactly_at_the_split_keeps_the_authored_view()
    {
        // 650 / 1000 is 0.65, the split itself, where neither fit applies and the constructor's
        // size and position remain.
        var rig = new Rig(650, 1000);
        Assert.Equal(5f, rig.Lens.orthographicSize);
        Assert.Equal(new Vector3(0, 0, -30), rig.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void Win_glide_lands_on_the_ground_point_under_the_target()
    {
        var rig = new Rig();
        var player = rig.Scene.CreateObject("Player");
        // The height of 2 shows that the glide drops to the ground: the container must end at Y =
        // 0.
        player.Transform.Position = new Vector3(3, 2, 40);
        int called = 0;
        rig.Container.SetWinCamera(player, 1.5f, () => called++);

        Assert.False(rig.Lens.orthographic);
        // No frame has run since the call, so projection and tilt change at once and only the
        // container moves over time.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(80, 0, 0), rig.Camera.Transform.LocalRotation) < 0.01f);
        // from the authored pose (0, 5, 0), taken straight back along the view until the hero fits the window
        var back = (Vector3)rig.Camera.Transform.LocalPosition - new Vector3(0, 5, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Camera.Transform.LocalRotation);
        // A cross product near zero means the offset lies along the view direction, and a dot
        // product of zero or less means it points backwards or is nil.
        Assert.True(Vector3.Cross(back, forward).Length() < 1e-3f && Vector3.Dot(back, forward) <= 0f, $"camera at {rig.Camera.Transform.LocalPosition}");

        player.Transform.Position = new Vector3(-20, 0, 0); // later movement is not tracked
        rig.Run(0.75f);
        var mid = rig.Container.Transform.Position;
        // Halfway through 1.5 seconds, X must be between 40 and 60 percent of the way to 3, the
        // player's place at the time of the call.
        Assert.InRange(mid.X, 1.2f, 1.8f);
        Assert.Equal(0, called);

        // Together with the first run this makes 1.65 seconds, safely past the glide's end, so the
        // exact pose and the single callback can be checked.
        rig.Run(0.9f);
        Assert.Equal(new Vector3(3, 0, 40), rig.Container.Transform.Position);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(-45, 0, 0), rig.Container.Transform.LocalRotation) < 0.01f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Zero_time_glide_ends_at_once_and_a_reset_stops_a_running_one()
    {
        var rig = new Rig();
        var target = rig.Scene.CreateObject("Target");
        target.Transform.Position = new Vector3(5, 1, 10);
        int called = 0;
        rig.Container.SetWinCamera(target, 0f, () => called++);
        // No step is run here: with zero time, both the move and the callback happen inside the
        // call.
        Assert.Equal(new Vector3(5, 0, 10), rig.Container.Transform.Position);
        Assert.Equal(1, called);

        rig.Container.ResetCameraContainer();
        Assert.Equal(new Vector3(0, 0, -2), rig.Container.Transform.Position);
        rig.Container.SetWinCamera(target, 1.5f, () => called++);
        rig.Run(0.5f);
        rig.Container.ResetCameraContainer();
        // Longer than the rest of the interrupted glide, so one that was still running would
        // arrive and raise the count to 2.
        rig.Run(2f);
        Assert.Equal(1, called);
        Assert.Equal(new Vector3(0, 0, -2), rig.Container.Transform.Position);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(-25, 0, 0), rig.Container.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Following_closes_the_gap_by_smooth_times_frame_time()
    {
        var rig = new Rig();
        var target = rig.Scene.CreateObject("Target");
        target.Transform.Position = Vector3.Zero;
        rig.Container.SetFollowTarget(target);
        // The offset is the container's position less the target's at the time of the call, so
        // following starts without a jump.
        Assert.Equal(new Vector3(0, 0, -2), rig.Container.offset);

        target.Transform.Position = new Vector3(10, 0, 0);
        // The gap of 10 closes by 100 × 0.005 = 0.5, which gives 5. At 0.02 the factor would be 2,
        // and the exact landing shows that it is capped at 1.
        rig.Scene.Step(0.005f); // 100 × 5 ms: half the way
        Assert.Equal(5f, rig.Container.Transform.Position.X, 4);
        rig.Scene.Step(0.02f);  // any frame over 10 ms lands exactly
        Assert.Equal(new Vector3(10, 0, -2), rig.Container.Transform.Position);

        // Clearing the target leaves the container where it is; it does not return to its starting
        // place.
        rig.Container.SetFollowTarget(null);
        target.Transform.Position = new Vector3(-50, 0, 0);
        rig.Scene.Step(0.02f);
        Assert.Equal(new Vector3(10, 0, -2), rig.Container.Transform.Position);
    }

    [Fact]
    public void Focus_turns_the_container_and_reset_restores_the_view()
    {
        var rig = new Rig();
        rig.Camera.FocusCamera(true);
        rig.Run(1.6f);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(-50, 0, 0), rig.Container.Transform.Rotation) < 0.01f);

        var target = rig.Scene.CreateObject("Target");
        target.Transform.Position = new Vector3(0, -30, 0);
        // The zoom runs as a task over several frames, so 0.6 seconds are stepped for a move of
        // 0.5.
        rig.Camera.StartTask(rig.Camera.CameraOnTarget(target, 0.5f));
        rig.Run(0.6f);
        Assert.InRange(rig.Lens.fieldOfView, 30f, 31.5f);

        rig.Camera.ResetCamera();
        // The reset takes effect within the call, undoing both the zoom on the lens and the turn
        // that focusing gave the container.
        Assert.Equal(40f, rig.Lens.fieldOfView);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(-25, 0, 0), rig.Container.Transform.Rotation) < 0.01f);
    }
}
