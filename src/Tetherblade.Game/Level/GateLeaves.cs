using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>
/// Slides a gate's two leaves apart while its animation opens and back while it closes, so the player sees
/// the way out open instead of a door that just vanishes.
/// </summary>
public class GateLeaves : Component
{
    public Animator? animator;
    public Transform? leftLeaf;
    public Transform? rightLeaf;
    /// <summary>How far each leaf slides sideways when fully open.</summary>
    public float travel = 1.4f;

    [AnimatorState] private const string OpeningState = "opening";
    [AnimatorState] private const string OpenState = "open";
    [AnimatorState] private const string ClosingState = "closing";
    private static readonly int Opening = Animator.StringToHash(OpeningState);
    private static readonly int Open = Animator.StringToHash(OpenState);
    private static readonly int Closing = Animator.StringToHash(ClosingState);

    private Vector3 _leftClosed, _rightClosed;

    /// <summary>0 shut, 1 fully open.</summary>
    public float openness { get; private set; }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (leftLeaf != null) _leftClosed = leftLeaf.LocalPosition;
        if (rightLeaf != null) _rightClosed = rightLeaf.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        int state = animator.CurrentStateHash;
        float t = MathUtil.Clamp01(animator.NormalizedTime);
        float k = state == Opening ? t : state == Open ? 1f : state == Closing ? 1f - t : 0f;
        // ease so the leaves start and stop softly
        openness = k * k * (3f - 2f * k);
        if (leftLeaf != null) leftLeaf.LocalPosition = _leftClosed - Vector3.UnitX * (travel * openness);
        if (rightLeaf != null) rightLeaf.LocalPosition = _rightClosed + Vector3.UnitX * (travel * openness);
    }
}
