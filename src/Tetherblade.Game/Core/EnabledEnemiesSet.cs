using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Core;

/// <summary>The live enemies. The level reads its count to tell when a wave is cleared.</summary>
public class EnabledEnemiesSet : EnabledObjectSet<EnemyController>
{
    /// <summary>
    /// Deactivates every live enemy, last added first. Each one leaves the set from its own disable handler,
    /// so the list is read afresh at every step and walking from the end keeps the remaining indices valid.
    /// </summary>
    public void DisableAll()
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            if (i >= Items.Count) continue;
            Items[i].SceneObject.SetActive(false);
        }
    }

    public void ChangeAllEnemiesState(EnemyState newState)
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            if (i >= Items.Count) continue;
            Items[i].GetComponent<EnemyAI>()?.SetAIStateTo(newState);
        }
    }
}
