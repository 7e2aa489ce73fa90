using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// The object side of an enemy: its health through the character, its animation controller, its membership
/// in the set of live enemies and its death. It drives the behaviour on the same object once per frame.
/// </summary>
public class EnemyController : ObjectController
{
    private EnemyAI? m_EnemyAI;
    private Animator? m_AnimationController;
    public EnabledEnemiesSet? enabledEnemies;
    public SceneObject? leftHand;
    public SceneObject? rightHand;
    private readonly bool isDead = false;
    private Action? _death;

    public Animator? animator => m_AnimationController;
    public EnemyAI? behaviour => m_EnemyAI;
    public bool IsDead => isDead;

    // replaces the object controller's own wake: no log line, the striking state is left as it is
    protected override void Awake()
    {
        m_EnemyAI = GetComponent<EnemyAI>();
        m_AnimationController = GetComponent<Animator>();
        SetObject();
    }

    protected override void OnEnable()
    {
        // a reused enemy starts afresh: one killed mid-strike had its window's close dropped with it, and
        // would come back with its blade live
        objectState = ObjectState.Idle;
        m_EnemyAI?.ResetState();
        enabledEnemies?.Add(this);
    }

    protected override void OnDisable() => enabledEnemies?.Remove(this);

    /// <summary>Prepares a pooled instance once. Its own death handler goes first, so whoever subscribes
    /// after this sees the enemy already gone from the live set.</summary>
    public void Init()
    {
        if (character != null)
        {
            character.Init(this);
            _death ??= Death;
            character.OnDeath += _death;
        }
        m_EnemyAI?.Init(this);
    }

    public void Death() => SceneObject.SetActive(false);

    public void SetAIState(EnemyState newState) => m_EnemyAI?.SetAIStateTo(newState);

    protected override void Update()
    {
        if (isDead || m_EnemyAI == null || m_EnemyAI.CurrentState == EnemyState.Wait) return;
        m_EnemyAI.Behavior();
    }
}
