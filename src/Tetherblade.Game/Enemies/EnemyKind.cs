using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// The cycle every regular kind and boss runs: decide the state from the distance to the target (most kinds
/// only while they see it), turn and walk toward it in Follow, and in Attack strike on a timer while facing it.
/// A kind says what its strike does; its tuning (ranges, speeds, death effect) is set on its template.
/// </summary>
public abstract class EnemyKind : EnemyAI
{
    [InvokeTarget] public const string ResetCall = nameof(ResetAttackState);

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    /// <summary>Played where the enemy stands whenever it leaves play.</summary>
    [Setting] internal GameVFX.VFXType deathEffect = GameVFX.VFXType.RedSplash;
    internal float attackTime;
    private RaycastHit _hit = default;

    public float AttackTime => attackTime;
    public RaycastHit lastHit => _hit;

    /// <summary>False for the kinds that close in and strike through walls: they decide by distance alone.</summary>
    protected virtual bool NeedsSight => true;

    protected override void Awake()
    {
        CurrentState = EnemyState.Idle;
        // bound while the figure is built, not on its first strike in play
        PrepareInvoke(ResetCall);
        if (StrikeCall is { } call) PrepareInvoke(call);
    }

    /// <summary>The delayed call a strike of this kind schedules besides the reset, if any.</summary>
    protected virtual string? StrikeCall => null;

    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        SetAIStates();
    }

    // the frame's own handlers are replaced: the target is taken once, when the enemy comes into play
    protected override void OnEnable()
    {
        // a reused enemy counts to its first strike afresh
        attackTime = 0f;
        UpdateTagets();
    }

    protected override void OnDisable() => PlayDeathEffect(deathEffect);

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
        if (NeedsSight && !CanSeeTarget(ref _hit)) return;
        DecideByDistance(attackRange);
    }

    public override void Follow() => FollowTarget(Target!.SceneObject);

    public virtual void FollowTarget(SceneObject target)
    {
        RotateToTarget(target, rotationSpeed);
        MoveToTarget(target, moveSpeed);
    }

    public override void Attack()
    {
        if (StrikeDue(ref attackTime, attackSpeed)) StrikeNow();
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    /// <summary>What the kind does when its strike timer fires.</summary>
    protected abstract void StrikeNow();

    /// <summary>A blade strike: the melee weapon deals damage from now until the delayed reset.</summary>
    protected void OpenStrikeWindow(string trigger, float window)
    {
        if (Controller != null) Controller.objectState = ObjectController.ObjectState.Attack;
        Strike(trigger, ResetCall, window);
    }

    /// <summary>Closes the weapon's damage window. Each strike schedules its own, so a quick next strike
    /// can be closed early by the one before.</summary>
    public void ResetAttackState()
    {
        if (Controller != null) Controller.objectState = ObjectController.ObjectState.Idle;
    }
}
