using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// Sweeps a fighter's blade round its pivot while a strike animation plays, so the blade's trigger passes
/// through whatever stands in front and the weapon's contact check gets its chance during the window.
/// </summary>
public class BladeSwing : Component
{
    public Animator? animator;
    public Transform? pivot;
    /// <summary>Where the blade rests between strikes, degrees about the vertical.</summary>
    public float restAngle = 55f;
    public float sweep = 85f;

    private static readonly int Attack = Animator.StringToHash("attack");
    private static readonly int Attack360 = Animator.StringToHash("attack360");
    private static readonly int AttackCombo = Animator.StringToHash("attackCombo");

    public float angle { get; private set; }

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (animator == null || pivot == null) return;
        int state = animator.CurrentStateHash;
        float t = MathUtil.Clamp01(animator.NormalizedTime);
        if (state == Attack) angle = MathUtil.Lerp(-sweep, sweep, t);
        else if (state == Attack360) angle = -sweep + 360f * t;
        else if (state == AttackCombo) angle = t < 0.5f ? MathUtil.Lerp(-sweep, sweep, t * 2f) : MathUtil.Lerp(sweep, -sweep, t * 2f - 1f);
        else angle = restAngle;
        pivot.LocalEulerAngles = new System.Numerics.Vector3(0f, angle, 0f);
    }
}
