using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies.Abilities;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The mage boss: shoots along its barrels, and in turn stands still firing every barrel at once, then calls
/// a meteor down on the player about every half second without striking.
/// </summary>
public class BossMage : BossEnemy
{
    [AnimatorParameter(AnimatorParameterType.Trigger)] public const string CastTrigger = "Cast";
    [InvokeTarget] public const string ShotCall = nameof(ShootAfter);

    /// <summary>Seconds from the cast's trigger to the shot.</summary>
    [Setting] internal float shotDelay = 0.2f;
    /// <summary>Seconds between two meteors while the shower lasts.</summary>
    [Setting] internal float meteorInterval = 0.5f;
    [Setting] internal Template? meteorTemplate = null;
    internal EnemyAction? Radial;
    internal EnemyAction? Meteors;
    [Setting] internal float radialDuration = 5f;
    [Setting] internal float spawnCrittersDuration = 5f;
    [Setting] internal float meteorsDuration = 5f;
    private FrameTask? meteorTask;
    private Meteor? _lastMeteor;
    private MeteorRing? _meteors;
    // a meteor lasts its warning, fall and impact (2.3 s) and one is called every half second
    private const int RingSize = 6;

    public EnemyAction? RadialAction => Radial;
    public EnemyAction? MeteorsAction => Meteors;
    public FrameTask? MeteorTask => meteorTask;
    /// <summary>The meteor of the latest cast, while it lasts.</summary>
    public Meteor? LastMeteor => _lastMeteor;

    public override void Init(EnemyController enemyController)
    {
        base.Init(enemyController);
        if (meteorTemplate != null) _meteors ??= new MeteorRing(this, meteorTemplate, RingSize);
        _shower ??= new Pulse(CastAtTarget, HasTarget);
    }

    protected override void AddActions(EnemyActionHandler handler)
    {
        Radial = AddAction(handler, "Radial", radialDuration, RadialStart, RadialEnd);
        Meteors = AddAction(handler, "Meteors", meteorsDuration, MeteorsStart, MeteorsEnd);
    }

    /// <summary>Turns and walks, without the second turn of the walking fighters.</summary>
    public override void FollowTarget(SceneObject target)
    {
        RotateToTarget(target, rotationSpeed);
        MoveToTarget(target, moveSpeed);
    }

    protected override string? StrikeCall => ShotCall;

    protected override void StrikeNow() => Strike(CastTrigger, ShotCall, shotDelay);

    public void ShootAfter()
    {
        Presentation.GameFeedback.Shot(this);
        Controller?.character?.weapon?.Shoot();
    }

    public void RadialStart(object? sender, EventArgs e)
    {
        canMove = false;
        Controller?.character?.weapon?.ChangeWeaponMode(Weapon.Mode.Burst);
    }

    public void RadialEnd(object? sender, EventArgs e)
    {
        canMove = true;
        Controller?.character?.weapon?.ChangeWeaponMode(Weapon.Mode.Queue);
    }

    public void MeteorsStart(object? sender, EventArgs e)
    {
        canMove = false;
        canAttack = false;
        // the shower of the last time round ended with it: its task and routine serve again
        meteorTask = StartTask(StartSpawnMeteors(), meteorTask);
    }

    public void MeteorsEnd(object? sender, EventArgs e)
    {
        canMove = true;
        canAttack = true;
        if (meteorTask != null) StopTask(meteorTask);
    }

    private Pulse? _shower;

    /// <summary>Calls a meteor down on the target every <see cref="meteorInterval"/> seconds, for as long
    /// as there is a target.</summary>
    public IEnumerator<Engine.Wait> StartSpawnMeteors()
    {
        // a shower still under way (started again without an end) keeps its own routine
        bool free = meteorTask == null || !meteorTask.IsRunning;
        var shower = free ? _shower ??= new Pulse(CastAtTarget, HasTarget) : new Pulse(CastAtTarget, HasTarget);
        return shower.From(meteorInterval);
    }

    private bool HasTarget() => Target != null;

    private void CastAtTarget() => CastMeteor(Target!.Transform.Position);

    private void CastMeteor(Vector3 at)
    {
        if (meteorTemplate == null) return;
        // a boss the level did not make builds its ring on its first cast
        _meteors ??= new MeteorRing(this, meteorTemplate, RingSize);
        var meteor = _meteors.Take(at);
        Controller?.animator?.SetTrigger(CastTrigger);
        if (meteor == null) return;
        _lastMeteor = meteor;
        meteor.CastAt(at);
    }
}
