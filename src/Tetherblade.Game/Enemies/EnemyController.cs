using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// The object side of an enemy: membership in the set of live enemies and the per-frame drive of its
/// behaviour. The rest of the class (character, death, pooling hooks) comes with the enemy feature.
/// </summary>
public class EnemyController : ObjectController
{
    private EnemyAI? m_EnemyAI;
    public EnabledEnemiesSet? enabledEnemies;

    protected override void Awake()
    {
        SetObject();
        m_EnemyAI = GetComponent<EnemyAI>();
    }

    protected override void OnEnable() => enabledEnemies?.Add(this);

    protected override void OnDisable() => enabledEnemies?.Remove(this);

    protected override void Update()
    {
        if (m_EnemyAI == null || m_EnemyAI.CurrentState == EnemyState.Wait) return;
        m_EnemyAI.Behavior();
    }

    public void SetAIState(EnemyState newState) => m_EnemyAI?.SetAIStateTo(newState);
}
