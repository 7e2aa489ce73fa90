namespace Tetherblade.Game.Enemies;

/// <summary>A small biter that spits; it is used up when it leaves play, so it is never put back in a pool.</summary>
public class CritterEnemy : ShooterEnemy
{
    protected override void OnDisable()
    {
        base.OnDisable();
        // spent on any deactivation; a pool that finds it gone makes a fresh one
        Destroy(SceneObject);
    }
}
