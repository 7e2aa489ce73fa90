using System.Numerics;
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

    /// <summary>The meteor of the latest cast, while it lasts.</summary>
    public Meteor? LastMeteor => _lastMeteor;

    protected override string DelayedCall => CastCall;

    /// <summary>A fresh meteor on the target's spot: its warning, then its fall.</summary>
    public void Cast()
    {
        ShotLeft();
        if (Target == null || meteorTemplate == null) return;
        Presentation.GameFeedback.Shot(this);
        var at = Target.Transform.Position;
        var obj = meteorTemplate.Instantiate(Scene, at, Quaternion.Identity);
        // under the level, so a restart mid-fall takes the meteor with it
        var level = Scene.GetSingleton<Core.GameData>()?.CurrentLevel;
        if (level != null && !level.IsDestroyed) obj.Transform.SetParent(level.Transform, true);
        obj.Transform.Position = at;
        var meteor = obj.GetComponent<Meteor>();
        if (meteor == null) { Destroy(obj); return; }
        _lastMeteor = meteor;
        meteor.StartTask(meteor.CastMeteors(at, meteorDelay, meteorTime));
    }
}
