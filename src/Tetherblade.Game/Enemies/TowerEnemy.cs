using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>A turret: it never walks; its turret part tracks the player and it shells the player's spot.</summary>
public class TowerEnemy : EnemyAI, IStrikeTimer
{
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string StrikeTrigger = "Attack";
    public const float ShotDelay = 0.2f;
    public const GameVFX.VFXType DeathEffect = GameVFX.VFXType.RedSplash;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    internal float attackTime;
    [Setting] internal SceneObject? rotatorY = null;
    [Setting] internal SceneObject? rotatorX = null;
    private RaycastHit _hit = default;
    // from the trigger until the delayed shot leaves, so the wind-up stays up through the last moment
    private bool _shotPending;
    private Vector3 _rotatorYDirection;

    public float AttackTime => attackTime;
    public float StrikeProgress => _shotPending ? 1f : attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public RaycastHit lastHit => _hit;
    public SceneObject? RotatorY => rotatorY;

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
        if (rotatorY == null) return;
        var t = rotatorY.Transform;
        var d = target.Transform.Position - t.Position;
        _rotatorYDirection = new Vector3(d.X, 0f, d.Z);
        if (_rotatorYDirection.LengthSquared() < MathUtil.EqualSqrEpsilon) return;
        var goal = MathUtil.LookRotation(_rotatorYDirection, Vector3.UnitY);
        t.Rotation = MathUtil.Slerp(t.Rotation, goal, Time.DeltaTime * rotationSpeed);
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
