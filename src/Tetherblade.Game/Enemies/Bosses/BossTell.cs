using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// What a player reads off a boss before its abilities land: the model hops while the jump plays and comes
/// down as the shock wave hits, a ring on the ground closes in on the wave's reach meanwhile, and the model
/// whirls while the spin bool is set.
/// </summary>
public class BossTell : Component
{
    public Animator? animator;
    /// <summary>The visible body, moved and turned on its own so the boss's collider and facing stay put.</summary>
    public Transform? model;
    /// <summary>A ground ring the size of the shock wave's reach.</summary>
    public SceneObject? zone;
    public float hopHeight = 1.2f;
    public float spinSpeed = 720f;

    [AnimatorState] private const string JumpStateName = "jump";
    private static readonly int JumpState = Animator.StringToHash(JumpStateName);
    private static readonly int SpinBool = Animator.StringToHash("Rotate");
    private Vector3 _modelRest;
    private Vector3 _zoneScale;
    private float _spinAngle;

    /// <summary>How high the model stands above its rest now.</summary>
    public float Hop { get; private set; }
    public bool ZoneShown => zone != null && zone.ActiveSelf;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (model != null) _modelRest = model.LocalPosition;
        if (zone != null) { _zoneScale = zone.Transform.LocalScale; zone.SetActive(false); }
    }

    protected override void OnDisable()
    {
        Hop = 0f;
        _spinAngle = 0f;
        if (model != null) { model.LocalPosition = _modelRest; model.LocalEulerAngles = Vector3.Zero; }
        if (zone != null && zone.ActiveSelf) zone.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (animator == null) return;
        bool jumping = animator.CurrentStateHash == JumpState;
        float t = jumping ? MathUtil.Clamp01(animator.NormalizedTime) : 0f;
        Hop = jumping ? hopHeight * 4f * t * (1f - t) : 0f;
        if (zone != null)
        {
            if (zone.ActiveSelf != jumping) zone.SetActive(jumping);
            // the ring closes from wide to the wave's true reach as the landing comes
            if (jumping) zone.Transform.LocalScale = _zoneScale * (1.6f - 0.6f * t);
        }
        if (model == null) return;
        model.LocalPosition = _modelRest + new Vector3(0f, Hop, 0f);
        if (animator.HasParameter("Rotate") && animator.GetBool(SpinBool))
        {
            _spinAngle = (_spinAngle + spinSpeed * Time.DeltaTime) % 360f;
            model.LocalEulerAngles = new Vector3(0f, _spinAngle, 0f);
        }
        else if (_spinAngle != 0f)
        {
            _spinAngle = 0f;
            model.LocalEulerAngles = Vector3.Zero;
        }
    }
}
