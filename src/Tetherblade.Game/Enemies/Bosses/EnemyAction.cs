namespace Tetherblade.Game.Enemies.Bosses;

/// <summary>
/// One boss ability as a two-phase timer: it waits <see cref="cooldown"/> seconds, then is active for
/// <see cref="duration"/> seconds, telling its subscribers when the active phase starts and ends. Only the
/// handler's current action is stepped.
/// </summary>
public class EnemyAction
{
    public enum State { Stop = 0, Play = 1 }
    private enum Mode { Cooldown = 0, Duration = 1 }

    private readonly Action<EnemyAction>? actionStartDelegate;
    private readonly Action<EnemyAction>? actionEndDelegate;
    private readonly EnemyAI? _actionOwner;
    public bool isActive = true;
    public string name = "";
    public State currentState = State.Play;
    private EventHandler? _onStartPerform;
    private EventHandler? _onEndPerform;
    public float cooldown;
    public float duration;
    private float updateCooldown;
    private float updateDuration;
    private Action[] ModeActions = Array.Empty<Action>();
    private Mode _actionMode = Mode.Cooldown;
    private bool isActionStarted;

    public event EventHandler OnStartPerform
    {
        add => _onStartPerform += value;
        remove => _onStartPerform -= value;
    }

    public event EventHandler OnEndPerform
    {
        add => _onEndPerform += value;
        remove => _onEndPerform -= value;
    }

    public EnemyAction(string name, float cooldown, float duration, EnemyAI? owner, EnemyActionHandler handler)
    {
        this.name = name;
        this.cooldown = cooldown;
        this.duration = duration;
        _actionOwner = owner;
        actionStartDelegate = handler.OnActionStart;
        actionEndDelegate = handler.OnActionEnd;
        SetupActions();
    }

    public EnemyAI? Owner => _actionOwner;
    /// <summary>True from the start notice to the end notice.</summary>
    public bool IsStarted => isActionStarted;
    /// <summary>True while the active phase is being timed (the start frame on, until the end).</summary>
    public bool InActivePhase => _actionMode == Mode.Duration;
    public float CooldownCount => updateCooldown;
    public float DurationCount => updateDuration;

    public void SetupActions() => ModeActions = new Action[] { Cooldown, Duration };

    public void Update()
    {
        if (currentState == State.Stop) return;
        ModeActions[(int)_actionMode]();
    }

    // the check comes before the addition: the start frame adds nothing, and a zero cooldown starts at once
    public void Cooldown()
    {
        if (updateCooldown < cooldown) { updateCooldown += Engine.Time.DeltaTime; return; }
        ActionEventStart();
    }

    public void Duration()
    {
        if (updateDuration < duration) { updateDuration += Engine.Time.DeltaTime; return; }
        if (currentState != State.Stop)
        {
            currentState = State.Stop;
            updateCooldown = 0f;
            updateDuration = 0f;
        }
        ActionEventEnd();
    }

    public void ActionEventStart()
    {
        if (isActionStarted) return;
        _onStartPerform?.Invoke(this, EventArgs.Empty);
        isActionStarted = true;
        _actionMode = Mode.Duration;
    }

    public void ActionEventEnd()
    {
        if (!isActionStarted) return;
        _onEndPerform?.Invoke(this, EventArgs.Empty);
        // the handler already makes the next action current here
        actionEndDelegate?.Invoke(this);
        isActionStarted = false;
        _actionMode = Mode.Cooldown;
    }

    public void Play() => currentState = State.Play;

    public void Stop()
    {
        if (currentState != State.Stop)
        {
            currentState = State.Stop;
            updateCooldown = 0f;
            updateDuration = 0f;
        }
        ActionEventEnd();
    }

    public void ChangeState(State state)
    {
        if (state == currentState) return;
        currentState = state;
        if (state == State.Stop)
        {
            updateCooldown = 0f;
            updateDuration = 0f;
        }
    }

    private void ChangeMode(Mode mode) => _actionMode = mode;

    /// <summary>The start notice to the handler is kept for completeness; no step raises it.</summary>
    internal Action<EnemyAction>? StartNotice => actionStartDelegate;
}
