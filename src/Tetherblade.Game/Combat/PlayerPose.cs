using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>
/// Poses the player's figure from its animation state: the body leans into a swing, the rope hand reaches
/// toward the anchor, the blade hand sweeps through a strike, and the win and lose states read from afar.
/// Only local placements of the figure's own parts change, after the movement has run.
/// </summary>
public class PlayerPose : Component
{
    public SceneObject? body;
    public SceneObject? leftHand;
    public SceneObject? rightHand;
    public float swingLean = 25f;
    public float strikeArc = 150f;
    public float bob = 0.06f;
    /// <summary>How far the held blade points forward of straight out to the side, in degrees.</summary>
    public float bladeForward = 40f;

    private static readonly int Fly = Animator.StringToHash(PlayerController.flyAnimation);
    private static readonly int SwingLeft = Animator.StringToHash(PlayerController.swingLAnimation);
    private static readonly int SwingRight = Animator.StringToHash(PlayerController.swingRAnimation);
    private static readonly int AttackLeft = Animator.StringToHash(PlayerController.attackLAnimation);
    private static readonly int AttackRight = Animator.StringToHash(PlayerController.attackRAnimation);
    [AnimatorState] private const string WinState = "win";
    [AnimatorState] private const string LoseState = "lose";
    private static readonly int Win = Animator.StringToHash(WinState);
    private static readonly int Lose = Animator.StringToHash(LoseState);

    private Animator? m_Animator;
    private Vector3 _bodyRest, _leftRest, _rightRest;

    protected override void Awake()
    {
        m_Animator = GetComponent<Animator>();
        if (body != null) _bodyRest = body.Transform.LocalPosition;
        if (leftHand != null) _leftRest = leftHand.Transform.LocalPosition;
        if (rightHand != null) _rightRest = rightHand.Transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (m_Animator == null || body == null || leftHand == null || rightHand == null) return;
        int state = m_Animator.CurrentStateHash;
        float phase = m_Animator.StatePhase;
        float wave = MathF.Sin(phase * MathF.PI * 2f);

        // rest pose: level body, hands at the sides, slightly forward
        Vector3 bodyOffset = new(0f, bob * wave, 0f);
        Vector3 bodyTilt = Vector3.Zero;
        Vector3 left = _leftRest, right = _rightRest;
        Vector3 leftTurn = new(0f, 180f + bladeForward, 0f), rightTurn = new(0f, -bladeForward, 0f);

        if (state == SwingLeft || state == SwingRight)
        {
            // the anchor is on the rope hand's side: lean in and reach for it
            float side = state == SwingRight ? 1f : -1f;
            bodyTilt = new Vector3(0f, 0f, -side * swingLean);
            if (side > 0f) right = _rightRest + new Vector3(0.25f, 0.35f, 0f);
            else left = _leftRest + new Vector3(-0.25f, 0.35f, 0f);
        }
        else if (state == AttackLeft || state == AttackRight)
        {
            // a fast sweep from behind to the front and across, easing out
            float t = 1f - (1f - phase) * (1f - phase);
            float sweep = -strikeArc * 0.5f + strikeArc * t;
            bodyTilt = new Vector3(-10f * MathF.Sin(phase * MathF.PI), 0f, 0f);
            if (state == AttackRight) rightTurn = new Vector3(0f, -sweep, 0f);
            else leftTurn = new Vector3(0f, 180f + sweep, 0f);
            // the whole figure twists into the blow
            bodyTilt.Y = (state == AttackRight ? -1f : 1f) * 20f * MathF.Sin(phase * MathF.PI);
        }
        else if (state == Win)
        {
            bodyOffset = new Vector3(0f, 0.25f * MathF.Abs(wave), 0f);
            left = _leftRest + new Vector3(-0.1f, 0.55f, 0f);
            right = _rightRest + new Vector3(0.1f, 0.55f, 0f);
            rightTurn = new Vector3(0f, 0f, 70f);
        }
        else if (state == Lose)
        {
            bodyTilt = new Vector3(-80f * phase, 0f, 0f);
            bodyOffset = new Vector3(0f, -0.3f * phase, 0f);
        }
        else if (state == Fly)
        {
            bodyTilt = new Vector3(12f, 0f, 0f);
        }

        body.Transform.LocalPosition = _bodyRest + bodyOffset;
        body.Transform.LocalEulerAngles = bodyTilt;
        leftHand.Transform.LocalPosition = left;
        leftHand.Transform.LocalEulerAngles = leftTurn;
        rightHand.Transform.LocalPosition = right;
        rightHand.Transform.LocalEulerAngles = rightTurn;
    }
}
