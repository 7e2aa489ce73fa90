using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Camera;

/// <summary>
/// The win and lose glide of the rig: over <see cref="time"/> seconds onto the ground point under the target
/// (taken once, at the start), tilting to (−45, 0, 0).
/// </summary>
public sealed class CameraTransition
{
    public static readonly Vector3 EndAngles = new(-45f, 0f, 0f);

    public SceneObject target;
    public float time;
    public GameCore.WinScreenDelegate? winScreenDelegate;
    public Vector3 startPosition, endPosition;
    public Vector3 startAngles, endAngles;
    public float elapsed;

    private readonly Transform _rig;

    public CameraTransition(Transform rig, SceneObject target, float time, GameCore.WinScreenDelegate? winScreenDelegate)
    {
        _rig = rig;
        this.target = target;
        this.time = time;
        this.winScreenDelegate = winScreenDelegate;
    }

    public IEnumerator<Wait> Run()
    {
        startPosition = _rig.Position;
        var at = target.Transform.Position;
        endPosition = new Vector3(at.X, 0f, at.Z);
        // read back in 0..360; signed, the same pose glides the short way
        startAngles = EulerPath.Signed(_rig.LocalEulerAngles);
        endAngles = EndAngles;
        elapsed = 0f;
        while (elapsed < time)
        {
            float t = elapsed / time;
            _rig.Position = MathUtil.Lerp(startPosition, endPosition, t);
            _rig.LocalEulerAngles = EulerPath.Slerp(startAngles, endAngles, t);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _rig.LocalEulerAngles = endAngles;
        _rig.Position = endPosition;
        winScreenDelegate?.Invoke();
    }
}
