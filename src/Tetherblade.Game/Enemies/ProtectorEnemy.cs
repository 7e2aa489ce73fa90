using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// A shield bearer: while its shield stands it only holds its guard and faces the player, and the player's
/// strikes glance off; once the shield breaks it fights like a sword fighter at close range.
/// </summary>
public class ProtectorEnemy : EnemyKind
{
    [AnimatorParameter(AnimatorParameterType.Bool)] public const string DefendingBool = "IsDefending";

    public Shield? shield;
    [Setting, AnimatorParameter(AnimatorParameterType.Trigger)] internal string strikeTrigger = "Attack";
    [Setting] internal float strikeWindow = 0.6f;
    /// <summary>The attack range once the shield is gone, whatever the template's range was.</summary>
    [Setting] internal float bareRange = 2f;
    private bool isDefending;

    public Shield? enemyShield => shield;
    public bool IsDefending => isDefending;
    public float AttackRange => attackRange;

    protected override bool NeedsSight => false;

    public override void Init(EnemyController enemyController)
    {
        if (shield != null) shield.user = enemyController.character;
        base.Init(enemyController);
        // resolves the delayed call now, while the level loads, so the first strike in play allocates
        // nothing; it falls due while the pooled enemy is parked, and is dropped
        Invoke(ResetCall, 0f);
    }

    protected override void OnEnable()
    {
        // a reused shield bearer comes back whole: shield up at full strength, guard down, timer afresh
        shield?.Restore();
        isDefending = false;
        base.OnEnable();
    }

    public override void Follow()
    {
        if (isDefending)
        {
            Controller?.animator?.SetBool(DefendingBool, false);
            isDefending = false;
        }
        base.Follow();
    }

    public override void Attack()
    {
        if (shield == null || !shield.SceneObject.ActiveSelf)
        {
            attackRange = bareRange;
            if (StrikeDue(ref attackTime, attackSpeed)) StrikeNow();
        }
        if (!isDefending)
        {
            Controller?.animator?.SetBool(DefendingBool, true);
            isDefending = true;
        }
        RotateToTarget(Target!.SceneObject, rotationSpeed);
    }

    protected override void StrikeNow() => OpenStrikeWindow(strikeTrigger, strikeWindow);
}
