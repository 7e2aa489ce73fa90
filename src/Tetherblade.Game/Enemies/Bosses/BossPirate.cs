using Tetherblade.Engine;
using Tetherblade.Game.Enemies.Abilities;

namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// The pirate boss: a fortress that never walks. Its turret tracks the player and it shells the player's
/// spot; every few seconds it throws up a line of ice toward the player as cover, without pausing its fire.
/// </summary>
public class BossPirate : BossEnemy
{
    [InvokeTarget] public const string ShotCall = nameof(ShootAfter);

    /// <summary>Seconds from the timer to the shot.</summary>
    [Setting] internal float shotDelay = 0.2f;
    [Setting] internal SceneObject? rotatorY = null;
    [Setting] internal IceWall? iceWall = null;
    internal EnemyAction? IceWall;
    [Setting] internal float radialDuration = 5f;
    [Setting] internal float spawnCrittersDuration = 5f;
    [Setting] internal float icewallDuration = 0.5f;
    private readonly FrameTask? meteorTask = null;

    public EnemyAction? IceWallAction => IceWall;
    public IceWall? Wall => iceWall;
    public SceneObject? RotatorY => rotatorY;
    internal FrameTask? MeteorTask => meteorTask;

    protected override void AddActions(EnemyActionHandler handler) =>
        IceWall = AddAction(handler, "IceWall", icewallDuration, IceWallStart, IceWallEnd);

    /// <summary>Only the turret turns; the hull stays where it was put.</summary>
    public override void FollowTarget(SceneObject target)
    {
        if (rotatorY == null) return;
        BossMotion.TurnToward(rotatorY.Transform, target.Transform.Position, rotationSpeed);
    }

    protected override string? StrikeCall => ShotCall;

    protected override void StrikeNow() => Invoke(ShotCall, shotDelay);

    /// <summary>Aims where the target is now, not where it was when the timer fired.</summary>
    public void ShootAfter()
    {
        if (Target == null) return;
        Controller?.character?.weapon?.ShootAtPoint(Target.Transform.Position);
    }

    /// <summary>Throws a line of ice from the hull toward the player, as the viking does, but keeps firing.</summary>
    public void IceWallStart(object? sender, EventArgs e)
    {
        if (iceWall == null) return;
        CastIceWallAtTarget(iceWall);
    }

    public void IceWallEnd(object? sender, EventArgs e) { }
}
