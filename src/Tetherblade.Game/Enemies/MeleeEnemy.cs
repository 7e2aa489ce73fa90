using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// A sword fighter: walks up to the player (it needs no sight, it comes through walls) and strikes, its
/// weapon live for a short window after each strike.
/// </summary>
public class MeleeEnemy : EnemyAI
{
    public const float StrikeWindow = 0.6f;
    [AnimatorParameter(AnimatorParameterType.Trigger)] private static readonly string[] StrikeTriggers = { "Attack", "Attack360", "AttackCombo" };

    [Setting] private float attackRange = 2f;
    [Setting] private float moveSpeed = 2f;
    [Setting] private float rotationSpeed = 2f;
    [Setting] private float attackSpeed = 2f;
    private float attackTime;
    private RaycastHit _hit = default;

    public float AttackTime => attackTime;
    public RaycastHit lastHit => _hit;

    protected override void Awake() => CurrentState = EnemyState.Idle;

    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        SetAIStates();
        // resolves the delayed call now, while the level loads, so the first strike in play allocates
        // nothing; it falls due while the pooled enemy is parked, and is dropped
        Invoke(nameof(ResetAttackState), 0f);
    }

    protected override void OnEnable()
    {
        // a reused enemy counts to its first strike afresh
        attackTime = 0f;
        UpdateTagets();
    }

    protected override void OnDisable() => PlayDeathEffect(GameVFX.VFXType.Death);

    public override void Behavior()
    {
        UpdateState();
        UpdateBehavior();
    }

    public void UpdateBehavior() => AIStates[(int)CurrentState]?.Invoke();

    public void UpdateState()
    {
        if (Target == null) { SetAIStateTo(EnemyState.Idle); return; }
        DecideByDistance(attackRange);
    }

    public override void Follow() => FollowTarget(Target!.SceneObject);

    public void FollowTarget(SceneObject target)
    {
        RotateToTarget(target, rotationSpeed);
        MoveToTarget(target, moveSpeed);
    }

    public override void Attack()
    {
        if (StrikeDue(ref attackTime, attackSpeed))
        {
            if (Controller != null) Controller.objectState = ObjectController.ObjectState.Attack;
            Strike(StrikeTriggers[Rand.Range(0, StrikeTriggers.Length)], nameof(ResetAttackState), StrikeWindow);
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    /// <summary>Closes the weapon's damage window.</summary>
    public void ResetAttackState()
    {
        if (Controller != null) Controller.objectState = ObjectController.ObjectState.Idle;
    }
}
