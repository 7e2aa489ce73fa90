namespace Tetherblade.Game.Enemies;

/// <summary>
/// A small biter that spits. It leaves play for good when it is disabled; the level's ring may hand its
/// object out again, but only as a new critter: at full health, counting to its first shot afresh.
/// </summary>
public class CritterEnemy : ShooterEnemy
{
    protected override void OnEnable()
    {
        // a critter that left play without dying (the level ended) keeps no wounds into its next life
        Controller?.character?.ResetStats();
        // and it plays as a new copy would: from the next frame on, after everything made before it
        Scene.Renew(SceneObject);
        base.OnEnable();
    }
}
