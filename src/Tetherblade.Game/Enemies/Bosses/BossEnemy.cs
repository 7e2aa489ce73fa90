using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The regular cycle plus a rotation of abilities: the schedule steps every frame before the decision, an
/// ability may bar the boss from moving or striking while it lasts, and the boss's health bar shows while
/// it is in play. A boss says which abilities it has and what its strike does.
/// </summary>
public abstract class BossEnemy : EnemyKind, IStrikeTimer
{
    public EnemyActionHandler? ActionHandler;
    /// <summary>The waiting phase of every ability of this boss.</summary>
    [Setting] public float cooldown = 5f;
    internal bool canMove;
    internal bool canAttack;
    private RaycastHit _wallHit;

    public float StrikeProgress => attackSpeed > 0f ? attackTime / attackSpeed : 1f;
    public bool CanMove => canMove;
    public bool CanAttack => canAttack;

    public override void Init(EnemyController enemyController)
    {
        base.Init(enemyController);
        SetActions();
        canMove = true;
        canAttack = true;
        // an ice wall's blocks are made with the boss, while the level loads, not on its first appearance
        GetComponentInChildren<IceWall>(includeInactive: true)?.BuildPool();
    }

    public void SetActions()
    {
        ActionHandler = new EnemyActionHandler(this);
        AddActions(ActionHandler);
        ActionHandler.Play();
    }

    /// <summary>Builds the boss's abilities in the order they take turns (<see cref="AddAction"/>).</summary>
    protected abstract void AddActions(EnemyActionHandler handler);

    protected EnemyAction AddAction(EnemyActionHandler handler, string name, float duration, EventHandler start, EventHandler end)
    {
        var action = new EnemyAction(name, cooldown, duration, this, handler);
        action.OnStartPerform += start;
        action.OnEndPerform += end;
        handler.AddAction(action);
        return action;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Scene.GetSingleton<GameUI>()?.ShowBossHealthBar(true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Scene.GetSingleton<GameUI>()?.ShowBossHealthBar(false);
    }

    // abilities advance every frame, whatever the state, even without a target in sight
    public override void Behavior()
    {
        ActionHandler?.Update();
        base.Behavior();
    }

    public override void Follow()
    {
        if (!canMove) return;
        FollowTarget(Target!.SceneObject);
    }

    /// <summary>Turns, walks, then turns once more from where the walk left it.</summary>
    public override void FollowTarget(SceneObject target)
    {
        base.FollowTarget(target);
        BossMotion.TurnToward(Transform, target.Transform.Position, rotationSpeed);
    }

    public override void Attack()
    {
        // barred: no timer and no turning either
        if (!canAttack) return;
        base.Attack();
    }

    /// <summary>Throws a line of ice from the boss toward the target, as far as the first wall or the target.</summary>
    protected void CastIceWallAtTarget(IceWall? wall)
    {
        if (Target == null) return;
        var from = Transform.Position;
        var direction = MathUtil.Normalize(Target.Transform.Position - from);
        if (!Physics.Raycast(from, direction, out _wallHit, float.PositiveInfinity, BossMotion.WallCastMask)) return;
        wall?.CastFrom(from, new Vector3(_wallHit.point.X, 0f, _wallHit.point.Z));
    }
}
