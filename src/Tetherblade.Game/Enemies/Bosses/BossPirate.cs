using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The pirate boss: a fortress that never walks. Its turret tracks the player and it shells the player's
/// spot; every few seconds it throws up a line of ice toward the player as cover, without pausing its fire.
/// </summary>
public class BossPirate : EnemyAI, IStrikeTimer
{
    public const float ShotDelay = 0.2f;

    [Setting] internal float attackRange = 2f;
    [Setting] internal float moveSpeed = 2f;
    [Setting] internal float rotationSpeed = 2f;
    [Setting] internal float attackSpeed = 2f;
    [Setting] internal SceneObject? rotatorY = null;
    [Setting] internal IceWall? iceWall = null;
    internal float attackTime;
    private RaycastHit _hit = default;
    public EnemyActionHandler? ActionHandler;
    internal EnemyAction? IceWall;
    [Setting] public float cooldown = 5f;
    [Setting] internal float radialDuration = 5f;
    [Setting] internal float spawnCrittersDuration = 5f;
    [Setting] internal float icewallDuration = 0.5f;
    internal bool canMove;
    internal bool canAttack;
    private FrameTask? meteorTask = null;
    private RaycastHit _wallHit;

    public float StrikeProgress => attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public bool CanMove => canMove;
    public bool CanAttack => canAttack;
    public EnemyAction? IceWallAction => IceWall;
    public IceWall? Wall => iceWall;
    public SceneObject? RotatorY => rotatorY;
    internal FrameTask? MeteorTask => meteorTask;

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

    /// <summary>Only the turret turns; the hull stays where it was put.</summary>
    public void FollowTarget(SceneObject target)
    {
        if (rotatorY == null) return;
        BossMotion.TurnToward(rotatorY.Transform, target.Transform.Position, rotationSpeed);
    }

    public override void Attack()
    {
        if (!canAttack) return;
        if (StrikeDue(ref attackTime, attackSpeed))
        {
            Invoke(nameof(ShootAfter), ShotDelay);
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    /// <summary>Aims where the target is now, not where it was when the timer fired.</summary>
    public void ShootAfter()
    {
        if (Target == null) return;
        Controller?.character?.weapon?.ShootAtPoint(Target.Transform.Position);
    }

    /// <summary>Throws a line of ice from the hull toward the player, as the viking does, but keeps firing.</summary>
    public void IceWallStart(object? sender, EventArgs e)
    {
        if (Target == null || iceWall == null) return;
        var from = Transform.Position;
        var direction = MathUtil.Normalize(Target.Transform.Position - from);
        if (!Physics.Raycast(from, direction, out _wallHit, float.PositiveInfinity, BossMotion.WallCastMask)) return;
        iceWall.CastFrom(from, new Vector3(_wallHit.point.X, 0f, _wallHit.point.Z));
    }

    public void IceWallEnd(object? sender, EventArgs e) { }
}
