using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The samurai boss: walks the player down and cuts all round itself, and in turn jumps in place with a
/// shock wave about every second.
/// </summary>
public class BossSamurai : EnemyAI, IStrikeTimer
{
    [AnimatorState] private static readonly string attackAnimation = "attack";
    [AnimatorParameter(AnimatorParameterType.Trigger)] private static readonly string jumpTrigger = "Jump";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string spinBool = "Rotate";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string defendBool = "Defend";
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string StrikeTrigger = "Attack360";
    public const float StrikeWindow = 0.5f;
    public const float JumpInterval = 1f;
    public const float HitWaveDelay = 0.3f;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    [Setting] internal JumpHitWave? jumpHitWave = null;
    internal float attackTime;
    private RaycastHit _hit = default;
    public EnemyActionHandler? ActionHandler;
    internal EnemyAction? Spin = null;
    [Setting] internal float spinDuration = 5f;
    internal EnemyAction? Jump;
    [Setting] internal float jumpDuration = 5f;
    internal EnemyAction? Defend = null;
    [Setting] internal float defendDuration = 5f;
    [Setting] public float cooldown = 6f;
    internal bool canMove;
    internal bool canAttack;
    private FrameTask? jumpingTask;

    public float StrikeProgress => attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public bool CanMove => canMove;
    public bool CanAttack => canAttack;
    public EnemyAction? JumpAction => Jump;
    public EnemyAction? SpinAction => Spin;
    public JumpHitWave? HitWave => jumpHitWave;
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
        Jump = new EnemyAction("Jump", cooldown, jumpDuration, this, ActionHandler);
        Jump.OnStartPerform += JumpStart;
        Jump.OnEndPerform += JumpEnd;
        ActionHandler.AddAction(Jump);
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

    /// <summary>Closes the blade's damage window.</summary>
    public void ResetAttackState()
    {
        if (Controller != null) Controller.objectState = ObjectController.ObjectState.Idle;
    }

    public void JumpStart(object? sender, EventArgs e)
    {
        var routine = StartJump();
        canMove = false;
        canAttack = false;
        jumpingTask = StartTask(routine);
    }

    public void JumpEnd(object? sender, EventArgs e)
    {
        StopTask(jumpingTask);
        canMove = true;
        canAttack = true;
    }

    public IEnumerator<Engine.Wait> StartJump()
    {
        float interval = JumpInterval;
        float elapsed = 0f;
        while (true)
        {
            if (elapsed > interval)
            {
                Strike(jumpTrigger, nameof(CastHitWave), HitWaveDelay);
                elapsed = 0f;
            }
            elapsed += Time.DeltaTime;
            yield return Engine.Wait.NextFrame;
        }
    }

    public void CastHitWave() => jumpHitWave?.CastAt(Transform.Position);
}
