using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// The decision side of an enemy: its state and the per-state operations its kind fills in.
/// The rest of the class (targets, turning, moving) comes with the enemy behaviour feature.
/// </summary>
public abstract class EnemyAI : Component
{
    public EnemyState CurrentState;
    public EnemyState LastState;
    public EnemyController? Controller;
    public readonly Action?[] AIStates = new Action?[5];

    public virtual void Init(EnemyController enemyController) { }

    public abstract void Behavior();

    public virtual void Idle() { }
    public virtual void Roam() { }
    public virtual void Follow() { }
    public virtual void Attack() { }
    public virtual void Wait() { }

    public void SetAIStates()
    {
        AIStates[(int)EnemyState.Idle] = Idle;
        AIStates[(int)EnemyState.Roam] = Roam;
        AIStates[(int)EnemyState.Follow] = Follow;
        AIStates[(int)EnemyState.Attack] = Attack;
        AIStates[(int)EnemyState.Wait] = Wait;
    }

    public void SetAIStateTo(EnemyState newState)
    {
        if (newState == CurrentState) return;
        LastState = CurrentState;
        CurrentState = newState;
    }
}
