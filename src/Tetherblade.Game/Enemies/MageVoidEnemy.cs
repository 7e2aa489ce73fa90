using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;

namespace Tetherblade.Game.Enemies;

/// <summary>The void mage: instead of shooting it calls a meteor down on the player's spot.</summary>
public class MageVoidEnemy : ShooterEnemy
{
    [InvokeTarget] public const string CastCall = nameof(Cast);

    [Setting] internal Template? meteorTemplate = null;
    /// <summary>Seconds of warning on the ground before the meteor falls, and seconds of the fall.</summary>
    [Setting] internal float meteorDelay = 1f;
    [Setting] internal float meteorTime = 1f;
    private Meteor? _lastMeteor;
    private MeteorRing? _meteors;
    // one falls at a time between two casts; a spare covers a quick second cast
    private const int RingSize = 2;

    /// <summary>The meteor of the latest cast, while it lasts.</summary>
    public Meteor? LastMeteor => _lastMeteor;

    protected override string DelayedCall => CastCall;

    public override void Init(EnemyController enemyController)
    {
        base.Init(enemyController);
        if (meteorTemplate != null) _meteors ??= new MeteorRing(this, meteorTemplate, RingSize);
    }

    /// <summary>A meteor of the ring on the target's spot: its warning, then its fall.</summary>
    public void Cast()
    {
        ShotLeft();
        if (Target == null || meteorTemplate == null) return;
        Presentation.GameFeedback.Shot(this);
        // a mage the level did not make builds its ring on its first cast
        _meteors ??= new MeteorRing(this, meteorTemplate, RingSize);
        var meteor = _meteors.Take(Target.Transform.Position);
        if (meteor == null) return;
        _lastMeteor = meteor;
        meteor.Cast(meteorDelay, meteorTime);
    }
}
