/*
 * Moves the rig whose child is the game camera. Awake stores the rest pose, and the two reset
 * methods return to its angles, one at the rest position and the other at the current stage's
 * mark. LateUpdate trails a follow target when there is one. SetWinCamera drops that target, runs
 * a CameraTransition as a task and hands the child camera to GameCamera for framing;
 * ResetCameraContainer undoes this.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Camera;

/// <summary>
/// The camera rig: carries the camera as its child. Stands at a stage's camera mark during play, follows a
/// target when one is set, and glides over the player on a win or a loss.
/// </summary>
public class CameraContainer : Component
{
    public SceneObject? followTarget;
    public float smooth = 100f;
    public Vector3 offset;
    private Vector3 _basePosition;
    private Vector3 _baseRotation;
    public Vector3 cameraEulerAngles = new(80f, 0f, 0f);
    public Vector3 cameraPosition = new(0f, 5f, 0f);
    public Vector3 ortCameraEulerAngles = new(63f, 0f, 0f);
    public Vector3 ortCameraPosition = new(0f, -1.5f, -1.2f);

    public Vector3 basePosition => _basePosition;
    /// <summary>
    /// GameCamera.StageBounds fits stages with this stored angle, so a rig tilted by a glide does
    /// not alter the fit.
    /// </summary>
    public Vector3 baseRotation => _baseRotation;

    /// <summary>The glide in progress, if any (for inspection).</summary>
    public CameraTransition? transition { get; private set; }

    protected override void Awake()
    {
        // An offset set beforehand wins; only a zero one is measured from the starting placement.
        if (followTarget != null && offset == Vector3.Zero)
            offset = Transform.Position - followTarget.Transform.Position;
        _basePosition = Transform.Position;
        _baseRotation = Transform.LocalEulerAngles;
    }

    protected override void LateUpdate() => FollowTarget();

    public void FollowTarget()
    {
        if (followTarget == null) return;
        var desired = followTarget.Transform.Position + offset;
        // The blend factor scales with frame time: smooth 6 at 1/60 s gives 0.1 of the remaining
        // gap.
        Transform.Position = MathUtil.Lerp(Transform.Position, desired, smooth * Time.DeltaTime);
    }

    public void ResetCameraContainer()
    {
        // Stopped first, or a running glide would overwrite the restored pose on its next step.
        StopAllTasks();
        transition = null;
        Transform.Position = _basePosition;
        Transform.LocalEulerAngles = _baseRotation;
        Scene.GetSingleton<GameCamera>()?.ResetParameters();
    }

    public void ResetCameraContainerOnLevel()
    {
        var level = Scene.GetSingleton<GameData>()?.CurrentLevel ?? Scene.GetSingleton<LevelController>();
        // With no level found the rig keeps its position and only its angles reset.
        if (level != null) Transform.Position = level.GetStageCameraPosition();
        Transform.LocalEulerAngles = _baseRotation;
    }

    public void SetFollowTarget(SceneObject? newTarget)
    {
        followTarget = newTarget;
        // Measured from where the rig stands now, so it does not jump to the new target.
        if (newTarget != null) offset = Transform.Position - newTarget.Transform.Position;
    }

    public void SetWinCamera(SceneObject target, float transitionTime, GameCore.WinScreenDelegate? winScreenDelegate)
    {
        // Cleared so that LateUpdate does not pull against the glide.
        followTarget = null;
        transition = new CameraTransition(Transform, target, transitionTime, winScreenDelegate);
        StartTask(transition.Run());
        var cam = Scene.GetSingleton<GameCamera>();
        if (cam == null) return;
        if (cam.mainCamera != null) cam.mainCamera.orthographic = false;
        // Must precede FrameEndView, which takes this local pose as the starting point for backing
        // away.
        cam.Transform.LocalPosition = cameraPosition;
        cam.Transform.LocalEulerAngles = cameraEulerAngles;
        cam.FrameEndView();
    }
}
