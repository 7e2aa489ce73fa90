using Tetherblade.Engine;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>A training target: it turns, walks up and swings, but its strike never deals damage.</summary>
public class DummyEnemy : EnemyAI
{
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string StrikeTrigger = "Attack";

    [Setting] private float attackRange = 2f;
    [Setting] private float moveSpeed = 2f;
    [Setting] private float rotationSpeed = 2f;
    [Setting] private float attackSpeed = 2f;
    private float attackTime;
    private RaycastHit _hit = default;

    public float AttackTime => attackTime;

    protected override void Awake() => CurrentState = EnemyState.Idle;

    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        SetAIStates();
    }

    protected override void OnEnable()
    {
        // a reused enemy counts to its first strike afresh
        attackTime = 0f;
        UpdateTagets();
    }

    protected override void OnDisable() => PlayDeathEffect(GameVFX.VFXType.OrangeSplash);

    public override void Behavior()
    {
        UpdateState();
        UpdateBehavior();
    }

    public void UpdateBehavior() => AIStates[(int)CurrentState]?.Invoke();

    public void UpdateState()
    {
        if (Target == null) { SetAIStateTo(EnemyState.Idle); return; }
        if (!CanSeeTarget(ref _hit)) return;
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
            Controller?.animator?.SetTrigger(StrikeTrigger);
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }
}
