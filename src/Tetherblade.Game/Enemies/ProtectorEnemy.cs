using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// A shield bearer: while its shield stands it only holds its guard and faces the player, and the player's
/// strikes glance off; once the shield breaks it fights like a sword fighter at close range.
/// </summary>
public class ProtectorEnemy : EnemyAI
{
    public const float StrikeWindow = 0.6f;
    public const float BareRange = 2f;
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string StrikeTrigger = "Attack";
    [AnimatorParameter(AnimatorParameterType.Bool)] public const string DefendingBool = "IsDefending";

    [Setting] private float attackRange = 2f;
    [Setting] private float moveSpeed = 2f;
    [Setting] private float rotationSpeed = 2f;
    [Setting] private float attackSpeed = 2f;
    public Shield? shield;
    private float attackTime;
    private bool isDefending;
    private RaycastHit _hit = default;

    public Shield? enemyShield => shield;
    public bool IsDefending => isDefending;
    public float AttackRange => attackRange;
    public RaycastHit lastHit => _hit;

    protected override void Awake() => CurrentState = EnemyState.Idle;

    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        if (shield != null) shield.user = enemyController.character;
        SetAIStates();
        // resolves the delayed call now, while the level loads, so the first strike in play allocates
        // nothing; it falls due while the pooled enemy is parked, and is dropped
        Invoke(nameof(ResetAttackState), 0f);
    }

    protected override void OnEnable()
    {
        // a reused shield bearer comes back whole: shield up at full strength, guard down, timer afresh
        shield?.Restore();
        attackTime = 0f;
        isDefending = false;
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

    public override void Follow()
    {
        if (isDefending)
        {
            Controller?.animator?.SetBool(DefendingBool, false);
            isDefending = false;
        }
        FollowTarget(Target!.SceneObject);
    }

    public void FollowTarget(SceneObject target)
    {
        RotateToTarget(target, rotationSpeed);
        MoveToTarget(target, moveSpeed);
    }

    public override void Attack()
    {
        if (shield == null || !shield.SceneObject.ActiveSelf)
        {
            attackRange = BareRange;
            if (StrikeDue(ref attackTime, attackSpeed))
            {
                if (Controller != null) Controller.objectState = ObjectController.ObjectState.Attack;
                Strike(StrikeTrigger, nameof(ResetAttackState), StrikeWindow);
            }
        }
        if (!isDefending)
        {
            Controller?.animator?.SetBool(DefendingBool, true);
            isDefending = true;
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    public void ResetAttackState()
    {
        if (Controller != null && Controller.objectState != ObjectController.ObjectState.Idle)
            Controller.objectState = ObjectController.ObjectState.Idle;
    }
}
