using Tetherblade.Engine;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>A barrel mage: lobs its shots onto the ground where the player is when the shot leaves.</summary>
public class MageBarrelEnemy : EnemyAI, IStrikeTimer
{
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string StrikeTrigger = "Attack";
    public const float ShotDelay = 0.2f;
    public const GameVFX.VFXType DeathEffect = GameVFX.VFXType.Death;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    internal float attackTime;
    private RaycastHit _hit = default;
    // from the trigger until the delayed shot leaves, so the wind-up stays up through the last moment
    private bool _shotPending;

    public float AttackTime => attackTime;
    public float StrikeProgress => _shotPending ? 1f : attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public RaycastHit lastHit => _hit;

    protected override void Awake() => CurrentState = EnemyState.Idle;

    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        SetAIStates();
    }

    protected override void OnEnable()
    {
        // a shot due while the enemy was out of play was dropped with it, and a reused enemy counts afresh
        _shotPending = false;
        attackTime = 0f;
        UpdateTagets();
    }

    protected override void OnDisable() => PlayDeathEffect(DeathEffect);

    public override void Behavior()
    {
        UpdateState();
        UpdateBehavior();
    }

    public void UpdateBehavior() => AIStates[(int)CurrentState]?.Invoke();

    public void UpdateState()
    {
        if (Target == null) { SetAIStateTo(EnemyState.Idle); return; }
        // out of sight the state stays as it was: an attack goes on, a walk goes on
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
            Strike(StrikeTrigger, nameof(ShootAfter), ShotDelay);
            _shotPending = true;
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    /// <summary>Aims where the target is now, not where it was at the trigger.</summary>
    public void ShootAfter()
    {
        _shotPending = false;
        if (Target == null) return;
        Controller?.character?.weapon?.ShootAtPoint(Target.Transform.Position);
    }
}
