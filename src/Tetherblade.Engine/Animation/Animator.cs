namespace Tetherblade.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> for one figure: holds its bool and trigger values,
/// advances the current state's normalised time each frame and takes the first transition whose conditions
/// hold (transitions from any state first, then those from the current state, each in content order; one per
/// frame). A trigger stays set until a transition that names it is taken, or it is reset.
/// The renderer reads <see cref="CurrentStateName"/> and <see cref="StatePhase"/> to pose the figure.
/// A name the controller does not know is a content mistake: it logs one error and changes nothing.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    public float speed = 1f;

    /// <summary>When false, deactivating the object sends the figure back to its default state and values.</summary>
    public bool keepStateOnDisable;

    private AnimatorController? _bound;
    private AnimatorController? _failed;
    private bool[] _values = Array.Empty<bool>();
    private int _state = -1;
    private float _normalized;
    private HashSet<long>? _reported;

    // a little slack so a state's end is not missed by float sums of frame times
    private const float EndSlack = 1e-5f;

    /// <summary>The id of a parameter or state name (FNV-1a over the characters); hash names once and keep the id.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>Name of the state playing now; empty without a usable controller.</summary>
    public string CurrentStateName => Ready() ? _bound!.StateName(_state) : "";

    public int CurrentStateHash => Ready() ? _bound!.StateHash(_state) : 0;

    /// <summary>Plays of the current state so far: 0 on entry, 1 at the end of the first play, past 1 after.</summary>
    public float NormalizedTime => Ready() ? _normalized : 0f;

    /// <summary>Where in one play the pose is, 0…1: the fraction of a looping state, held at 1 once a single play ends.</summary>
    public float StatePhase
    {
        get
        {
            if (!Ready()) return 0f;
            if (!_bound!.StateLoops(_state)) return _normalized < 1f ? _normalized : 1f;
            return _normalized - MathF.Floor(_normalized);
        }
    }

    public float CurrentStateDuration => Ready() ? _bound!.StateDuration(_state) : 0f;
    public bool CurrentStateLoops => Ready() && _bound!.StateLoops(_state);

    public bool IsInState(string stateName) => IsInState(StringToHash(stateName));
    public bool IsInState(int stateHash) => Ready() && _bound!.StateHash(_state) == stateHash;

    public bool HasParameter(string name) => Ready() && _bound!.FindParameter(StringToHash(name)) >= 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTrigger(id, true, null);

    public void ResetTrigger(string name) => SetTrigger(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTrigger(id, false, null);

    /// <summary>Jumps to a state by name, from its start (or the given normalised time); restarts it when already playing.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime, stateName);
    public void Play(int stateHash, float normalizedTime = 0f) => Play(stateHash, normalizedTime, null);

    /// <summary>Back to the default state, every parameter at its default.</summary>
    public void Rebind()
    {
        _bound = null;
        _failed = null;
    }

    // bound as the figure is made (a pooled one while its level loads), so its first frame in play
    // allocates nothing
    protected internal override void Awake() => Ready();

    protected internal override void Update()
    {
        if (!Ready()) return;
        Advance(Scene.Clock.DeltaTime);
    }

    protected internal override void OnDisable()
    {
        if (!keepStateOnDisable) _bound = null;
    }

    /// <summary>Moves the current state on by a frame time and takes at most one transition.</summary>
    internal void Advance(float dt)
    {
        var c = _bound!;
        _normalized += dt * speed * c.StateSpeed(_state) / c.StateDuration(_state);
        if (_normalized < 0f) _normalized = 0f;

        var any = c.AnyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            ref readonly var t = ref c.GetTransition(any[i]);
            if (t.To == _state && !t.CanTransitionToSelf) continue;
            if (Holds(in t)) { Take(in t); return; }
        }
        var own = c.TransitionsFrom(_state);
        for (int i = 0; i < own.Length; i++)
        {
            ref readonly var t = ref c.GetTransition(own[i]);
            if (Holds(in t)) { Take(in t); return; }
        }
    }

    private bool Holds(in AnimatorController.Transition t)
    {
        if (t.HasExitTime && _normalized + EndSlack < t.ExitTime) return false;
        var ps = t.ConditionParams;
        var vs = t.ConditionValues;
        for (int i = 0; i < ps.Length; i++)
            if (_values[ps[i]] != vs[i]) return false;
        return true;
    }

    private void Take(in AnimatorController.Transition t)
    {
        var ps = t.ConditionParams;
        for (int i = 0; i < ps.Length; i++)
            if (_bound!.IsTrigger(ps[i])) _values[ps[i]] = false;
        _state = t.To;
        _normalized = 0f;
    }

    private void SetBool(int id, bool value, string? name)
    {
        int p = Parameter(id, name);
        if (p < 0) return;
        if (_bound!.IsTrigger(p)) { Report(2, id, name, "is a trigger; use SetTrigger"); return; }
        _values[p] = value;
    }

    private bool GetBool(int id, string? name)
    {
        int p = Parameter(id, name);
        return p >= 0 && _values[p];
    }

    private void SetTrigger(int id, bool set, string? name)
    {
        int p = Parameter(id, name);
        if (p < 0) return;
        if (!_bound!.IsTrigger(p)) { Report(3, id, name, "is a bool; use SetBool"); return; }
        _values[p] = set;
    }

    private void Play(int hash, float normalizedTime, string? name)
    {
        if (!Ready()) { ReportNoController(); return; }
        int s = _bound!.FindState(hash);
        if (s < 0) { Report(4, hash, name, "is not a state of"); return; }
        _state = s;
        _normalized = normalizedTime > 0f && float.IsFinite(normalizedTime) ? normalizedTime : 0f;
    }

    private int Parameter(int id, string? name)
    {
        if (!Ready()) { ReportNoController(); return -1; }
        int p = _bound!.FindParameter(id);
        if (p < 0) Report(1, id, name, "is not a parameter of");
        return p;
    }

    /// <summary>Binds to the controller when it is new or changed; false when there is none usable.</summary>
    private bool Ready()
    {
        var c = controller;
        if (ReferenceEquals(c, _bound) && c != null) return true;
        if (c == null || ReferenceEquals(c, _failed)) { _bound = null; return false; }
        try { c.EnsureBuilt(); }
        catch (ContentException e)
        {
            _failed = c;
            _bound = null;
            Scene.Log.Error($"Animator on '{Name}': {e.Message}");
            return false;
        }
        _bound = c;
        if (_values.Length != c.ParameterCount) _values = new bool[c.ParameterCount];
        c.CopyDefaults(_values);
        _state = c.DefaultStateIndex;
        _normalized = 0f;
        return true;
    }

    private void ReportNoController()
    {
        if (controller == null) Report(0, 0, null, "");
    }

    private void Report(int kind, int id, string? name, string what)
    {
        _reported ??= new HashSet<long>();
        if (!_reported.Add(((long)kind << 32) | (uint)id)) return;
        string subject = name != null ? $"'{name}'" : $"id {id}";
        string message = kind switch
        {
            0 => $"Animator on '{Name}' has no controller",
            2 or 3 => $"Animator on '{Name}': parameter {subject} {what}",
            _ => $"Animator on '{Name}': {subject} {what} {_bound!.Name}",
        };
        Scene.Log.Error(message);
    }
}
