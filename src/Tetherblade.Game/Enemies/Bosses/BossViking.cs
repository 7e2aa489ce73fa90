using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The viking boss: walks the player down and swings a combo, and in turn stamps and throws a line of ice
/// blocks toward the player, standing still while it lasts.
/// </summary>
public class BossViking : EnemyAI, IStrikeTimer
{
    [AnimatorState] private static readonly string attackAnimation = "attack";
    [AnimatorParameter(AnimatorParameterType.Trigger)] private static readonly string jumpTrigger = "Jump";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string spinBool = "Rotate";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string defendBool = "Defend";
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string StrikeTrigger = "AttackCombo";
    public const float StrikeWindow = 0.6f;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    [Setting] internal IceWall? iceWall = null;
    internal float attackTime;
    private RaycastHit _hit = default;
    public EnemyActionHandler? ActionHandler;
    internal EnemyAction? IceWall;
    [Setting] internal float icewallDuration = 5f;
    [Setting] public float cooldown = 6f;
    internal bool canMove;
    internal bool canAttack;
    private RaycastHit _wallHit;

    public float StrikeProgress => attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public bool CanMove => canMove;
    public bool CanAttack => canAttack;
    public EnemyAction? IceWallAction => IceWall;
    public IceWall? Wall => iceWall;
    public static string SpinBool => spinBool;
    public static string DefendBool => defendBool;

    protected override void Awake() => CurrentState = EnemyState.Idle;

    public override void Init(EnemyController enemyController)
    {
        Controller = enemyController;
        SetAIStates();
        SetActions();
        canMove = true;
        canAttack = true;
    }

    public void SetActions()
    {
        ActionHandler = new EnemyActionHandler(this);
        IceWall = new EnemyAction("IceWall", cooldown, icewallDuration, this, ActionHandler);
        IceWall.OnStartPerform += IceWallStart;
        IceWall.OnEndPerform += IceWallEnd;
        ActionHandler.AddAction(IceWall);
        ActionHandler.Play();
    }

    protected override void OnEnable()
    {
        // a reused boss counts to its first strike afresh
        attackTime = 0f;
        UpdateTagets();
        GameUI.Instance?.ShowBossHealthBar(true);
    }

    protected override void OnDisable()
    {
        PlayDeathEffect(GameVFX.VFXType.RedSplash);
        GameUI.Instance?.ShowBossHealthBar(false);
    }

    public override void Behavior()
    {
        ActionHandler?.Update();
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

    public override void Follow()
    {
        if (!canMove) return;
        FollowTarget(Target!.SceneObject);
    }

    public void FollowTarget(SceneObject target)
    {
        RotateToTarget(target, rotationSpeed);
        MoveToTarget(target, moveSpeed);
        BossMotion.TurnToward(Transform, target.Transform.Position, rotationSpeed);
    }

    public override void Attack()
    {
        if (!canAttack) return;
        if (StrikeDue(ref attackTime, attackSpeed))
        {
            if (Controller != null) Controller.objectState = ObjectController.ObjectState.Attack;
            Controller?.animator?.SetTrigger(StrikeTrigger);
            Controller?.animator?.Play(attackAnimation);
            Invoke(nameof(ResetAttackState), StrikeWindow);
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    public void ResetAttackState()
    {
        if (Controller != null) Controller.objectState = ObjectController.ObjectState.Idle;
    }

    public void IceWallStart(object? sender, EventArgs e)
    {
        canMove = false;
        canAttack = false;
        if (Target == null) return;
        var from = Transform.Position;
        var direction = MathUtil.Normalize(Target.Transform.Position - from);
        Controller?.animator?.SetTrigger(jumpTrigger);
        if (!Physics.Raycast(from, direction, out _wallHit, float.PositiveInfinity, BossMotion.WallCastMask)) return;
        iceWall?.CastFrom(from, new System.Numerics.Vector3(_wallHit.point.X, 0f, _wallHit.point.Z));
    }

    public void IceWallEnd(object? sender, EventArgs e)
    {
        canMove = true;
        canAttack = true;
    }
}
