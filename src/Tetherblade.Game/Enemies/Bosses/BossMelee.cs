using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The melee boss: walks the player down and swings, spins with its aura while it keeps walking (no swings
/// then), and jumps in place with a shock wave every half second or so.
/// </summary>
public class BossMelee : EnemyAI, IStrikeTimer
{
    [AnimatorState] private static readonly string attackAnimation = "attack";
    [AnimatorParameter(AnimatorParameterType.Trigger)] private static readonly string jumpTrigger = "Jump";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string spinBool = "Rotate";
    [AnimatorParameter(AnimatorParameterType.Bool)] private static readonly string defendBool = "Defend";
    public const float JumpInterval = 0.5f;
    public const float HitWaveDelay = 0.5f;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    [Setting] internal JumpHitWave? jumpHitWave = null;
    [Setting] internal SceneObject? spinAura = null;
    internal float attackTime;
    private RaycastHit _hit = default;
    public EnemyActionHandler? ActionHandler;
    internal EnemyAction? Spin;
    [Setting] internal float spinDuration = 5f;
    internal EnemyAction? Jump;
    [Setting] internal float jumpDuration = 5f;
    internal EnemyAction? Defend = null;
    [Setting] internal float defendDuration = 5f;
    [Setting] public float cooldown = 5f;
    internal bool canMove;
    internal bool canAttack;
    private FrameTask? jumpingTask;

    public float StrikeProgress => attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public bool CanMove => canMove;
    public bool CanAttack => canAttack;
    public EnemyAction? SpinAction => Spin;
    public EnemyAction? JumpAction => Jump;
    public EnemyAction? DefendAction => Defend;
    public JumpHitWave? HitWave => jumpHitWave;
    public SceneObject? SpinAura => spinAura;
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
        Spin = new EnemyAction("Spin", cooldown, spinDuration, this, ActionHandler);
        Jump = new EnemyAction("Jump", cooldown, jumpDuration, this, ActionHandler);
        Spin.OnStartPerform += SpinStart;
        Spin.OnEndPerform += SpinEnd;
        Jump.OnStartPerform += JumpStart;
        Jump.OnEndPerform += JumpEnd;
        ActionHandler.AddAction(Spin);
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

    /// <summary>Turns, walks, then turns once more from where the walk left it.</summary>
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
            // the swing is shown only: this boss hurts through its shock waves
            Controller?.animator?.Play(attackAnimation);
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    public void SpinStart(object? sender, EventArgs e)
    {
        canAttack = false;
        Controller?.animator?.SetBool(spinBool, true);
        spinAura?.SetActive(true);
    }

    public void SpinEnd(object? sender, EventArgs e)
    {
        Controller?.animator?.SetBool(spinBool, false);
        spinAura?.SetActive(false);
        canMove = true;
        canAttack = true;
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

    /// <summary>The landing: the wave comes where the boss stands now.</summary>
    public void CastHitWave() => jumpHitWave?.CastAt(Transform.Position);
}
