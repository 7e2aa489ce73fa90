using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// A sword fighter: walks up to the player (it needs no sight, it comes through walls) and strikes, its
/// weapon live for a short window after each strike.
/// </summary>
public class MeleeEnemy : EnemyKind
{
    /// <summary>One is picked at random for each strike.</summary>
    [Setting, AnimatorParameter(AnimatorParameterType.Trigger)] internal string[] strikeTriggers = { "Attack", "Attack360", "AttackCombo" };
    /// <summary>Seconds the weapon deals damage after a strike.</summary>
    [Setting] internal float strikeWindow = 0.6f;

    protected override bool NeedsSight => false;

    public override void Init(EnemyController enemyController)
    {
        base.Init(enemyController);
        // resolves the delayed call now, while the level loads, so the first strike in play allocates
        // nothing; it falls due while the pooled enemy is parked, and is dropped
        Invoke(ResetCall, 0f);
    }

    protected override void StrikeNow() => OpenStrikeWindow(strikeTriggers[Rand.Range(0, strikeTriggers.Length)], strikeWindow);
}
