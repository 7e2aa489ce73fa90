/*
 * Sequences ability timers so that one runs at a time. Play picks the first action and Update
 * steps the current one; when that action ends, it calls OnActionEnd through the delegate it took
 * at construction, which selects its successor. Actions must therefore be built with this handler,
 * and added before Play, which selects nothing from an empty list.
 */
namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// A boss's rotation of abilities: only the current action advances, and each time it ends the next one in
/// list order (wrapping round) takes over. The boss is its only driver.
/// </summary>
public class EnemyActionHandler
{
    public enum State { Stop = 0, Play = 1 }

    private readonly EnemyAI? _owner;
    private EnemyAction? currentAction;
    /// <summary>
    /// NextAction leaves this one past its pick, wrapped: with two actions, 1 after the first pick
    /// and 0 after the second.
    /// </summary>
    private int nextIndex;
    private State handlerState = State.Stop;
    private bool isActionRunning;
    private readonly List<EnemyAction> actions = new();

    public EnemyActionHandler(EnemyAI? owner) => _owner = owner;

    public EnemyAI? Owner => _owner;
    public State CurrentState => handlerState;
    public int NextIndex => nextIndex;
    public IReadOnlyList<EnemyAction> Actions => actions;
    public bool IsActionRunning => isActionRunning;

    public void AddAction(EnemyAction action) => actions.Add(action);

    public void Play()
    {
        handlerState = State.Play;
        // After Stop, the held action resumes with its counters where they paused.
        if (currentAction == null) NextAction();
    }

    public void Stop() => handlerState = State.Stop;

    public void ChangeState(State state) => handlerState = state;

    public void Update()
    {
        if (handlerState == State.Stop) return;
        currentAction?.Update();
    }

    public void NextAction()
    {
        if (actions.Count == 0) return;
        currentAction = actions[nextIndex];
        // An action stops itself before its end notice, so without this it would stay idle when
        // its turn returns; a lone action is restarted here too.
        if (currentAction.currentState != EnemyAction.State.Play) currentAction.currentState = EnemyAction.State.Play;
        nextIndex++;
        if (nextIndex >= actions.Count) nextIndex = 0;
    }

    public EnemyAction? GetCurrentAction() => currentAction;

    public void OnActionStart(EnemyAction action) { }

    public void OnActionEnd(EnemyAction action) => NextAction();

    /// <summary>Empties the rotation; the old current action is still held.</summary>
    public void ClearActions()
    {
        isActionRunning = false;
        handlerState = State.Stop;
        nextIndex = 0;
        actions.Clear();
    }

    public void Reset()
    {
        isActionRunning = false;
        if (actions.Count == 0) return;
        currentAction = actions[0];
    }

    public void StopAction(EnemyAction action)
    {
        // Stopping a started action raises its end notice, which also advances the rotation.
        if (actions.Contains(action)) action.Stop();
    }

    public void PlayAction(EnemyAction action)
    {
        if (actions.Contains(action) && action.currentState != EnemyAction.State.Play) action.currentState = EnemyAction.State.Play;
    }
}
