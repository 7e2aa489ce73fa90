using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>The void mage: instead of shooting it calls a meteor down on the player's spot.</summary>
public class MageVoidEnemy : EnemyAI, IStrikeTimer
{
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string StrikeTrigger = "Cast";
    public const float ShotDelay = 0.3f;
    public const GameVFX.VFXType DeathEffect = GameVFX.VFXType.Death;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    [Setting] internal Template? meteorTemplate = null;
    internal float attackTime;
    private RaycastHit _hit = default;
    // from the trigger until the delayed shot leaves, so the wind-up stays up through the last moment
    private bool _shotPending;
    private Meteor? _lastMeteor;

    public float AttackTime => attackTime;
    public float StrikeProgress => _shotPending ? 1f : attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public RaycastHit lastHit => _hit;
    /// <summary>The meteor of the latest cast, while it lasts.</summary>
    public Meteor? LastMeteor => _lastMeteor;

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
            Strike(StrikeTrigger, nameof(Cast), ShotDelay);
            _shotPending = true;
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    /// <summary>A fresh meteor on the target's spot: a second of warning, a second of fall.</summary>
    public void Cast()
    {
        _shotPending = false;
        if (Target == null || meteorTemplate == null) return;
        var at = Target.Transform.Position;
        var obj = meteorTemplate.Instantiate(Scene, at, Quaternion.Identity);
        // under the level, so a restart mid-fall takes the meteor with it
        var level = Core.GameData.Instance?.CurrentLevel;
        if (level != null && !level.IsDestroyed) obj.Transform.SetParent(level.Transform, true);
        obj.Transform.Position = at;
        var meteor = obj.GetComponent<Meteor>();
        if (meteor == null) { Destroy(obj); return; }
        _lastMeteor = meteor;
        meteor.StartTask(meteor.CastMeteors(at, 1f, 1f));
    }
}
