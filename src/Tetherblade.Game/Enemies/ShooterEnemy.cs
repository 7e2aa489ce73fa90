using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// A kind whose strike is an animation trigger and, a moment later, a shot: the delayed call
/// <see cref="ShootAfter"/>. The trigger and the delay are set on the template.
/// </summary>
public abstract class ShooterEnemy : EnemyKind, IStrikeTimer
{
    [InvokeTarget] public const string ShotCall = nameof(ShootAfter);

    [Setting, AnimatorParameter(AnimatorParameterType.Trigger)] internal string strikeTrigger = "Attack";
    /// <summary>Seconds from the trigger to the shot.</summary>
    [Setting] internal float shotDelay = 0.2f;
    // from the trigger until the delayed shot leaves, so the wind-up stays up through the last moment
    private bool _shotPending;

    public float StrikeProgress => _shotPending ? 1f : attackSpeed > 0f ? attackTime / attackSpeed : 1f;

    /// <summary>The operation the trigger's delayed call runs.</summary>
    protected virtual string DelayedCall => ShotCall;

    protected override string? StrikeCall => DelayedCall;

    protected override void OnEnable()
    {
        // a shot due while the enemy was out of play was dropped with it
        _shotPending = false;
        base.OnEnable();
    }

    protected override void StrikeNow()
    {
        Strike(strikeTrigger, DelayedCall, shotDelay);
        _shotPending = true;
    }

    /// <summary>The strike's shot.</summary>
    public void ShootAfter()
    {
        ShotLeft();
        Presentation.GameFeedback.Shot(this);
        Shoot();
    }

    /// <summary>Along the barrels' facing, which is the enemy's.</summary>
    protected virtual void Shoot() => Controller?.character?.weapon?.Shoot();

    /// <summary>Called by the delayed part of the strike as it goes out.</summary>
    protected void ShotLeft() => _shotPending = false;
}
