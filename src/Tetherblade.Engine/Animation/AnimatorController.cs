/*
 * Turns the lists that content fills in into index-based tables that many animators can read at
 * once. Build walks parameters first, then states, then transitions, because each transition is
 * resolved to indices through the two hash dictionaries filled before it. The finished arrays are
 * stored together at the end, and only then is the controller marked as built. An Animator calls
 * EnsureBuilt when it binds, copies the default values into an array of its own, and from then on
 * asks by index for state data and for the transitions to test. Playback position and current
 * values stay in the Animator, so nothing here changes from frame to frame.
 */
using System.Globalization;

namespace Tetherblade.Engine;

/// <summary>
/// The states, parameters and transitions of an animated figure, loaded from content
/// (<c>Settings/Animators/NAME.json</c>) and shared by every <see cref="Animator"/> that uses it. The public
/// fields are what content fills in; <see cref="Build"/> checks them and turns the names into hashed tables
/// so that the per-frame work looks nothing up by text.
/// <code>
/// { "type": "AnimatorController",
///   "parameters": [ { "name": "IsMoving" }, { "name": "Attack", "type": "Trigger" } ],
///   "states": [ { "name": "idle", "duration": 1, "loop": true }, { "name": "attack", "duration": 0.4 } ],
///   "defaultState": "idle",
///   "transitions": [ { "from": "Any", "to": "attack", "conditions": [ { "parameter": "Attack" } ] },
///                    { "from": "attack", "to": "idle", "hasExitTime": true } ] }
/// </code>
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();

    /// <summary>The state an animator enters first; empty means the first listed state.</summary>
    public string defaultState = "";

    public List<AnimatorTransition> transitions = new();

    /// <summary>
    /// A transition with its names resolved. ConditionParams and ConditionValues run in parallel:
    /// entry i holds when the animator's value at ConditionParams[i] equals ConditionValues[i], and
    /// empty arrays hold at once.
    /// </summary>
    internal struct Transition
    {
        public int From;            // −1 for any state
        public int To;
        public int[] ConditionParams;
        public bool[] ConditionValues;
        public bool HasExitTime;
        public float ExitTime;
        public bool CanTransitionToSelf;
    }

    /// <summary>
    /// One empty array serves every state without outgoing transitions; having no elements, it can
    /// be shared without one state affecting another.
    /// </summary>
    private static readonly int[] NoIndices = Array.Empty<int>();

    private bool _built;
    /// <summary>
    /// Keyed by hash alone, so two names with the same hash could not be told apart later; Build
    /// rejects them. States have their own dictionary, so a state and a parameter may share a name.
    /// </summary>
    private readonly Dictionary<int, int> _paramByHash = new();
    private readonly Dictionary<int, int> _stateByHash = new();
    private bool[] _paramDefaults = Array.Empty<bool>();
    private bool[] _paramIsTrigger = Array.Empty<bool>();
    private float[] _stateDuration = Array.Empty<float>();
    private float[] _stateSpeed = Array.Empty<float>();
    private bool[] _stateLoop = Array.Empty<bool>();
    private int[] _stateHash = Array.Empty<int>();
    private string[] _stateName = Array.Empty<string>();
    private Transition[] _transitions = Array.Empty<Transition>();
    /// <summary>
    /// Indices into _transitions in content order, which is the order the animator tests them in,
    /// so an earlier entry wins when several hold.
    /// </summary>
    private int[] _anyTransitions = NoIndices;
    private int[][] _transitionsFrom = Array.Empty<int[]>();

    public int ParameterCount { get { EnsureBuilt(); return _paramDefaults.Length; } }
    public int StateCount { get { EnsureBuilt(); return _stateName.Length; } }

    /// <summary>Index of the state an animator starts in.</summary>
    public int DefaultStateIndex { get; private set; }

    /// <summary>
    /// Building at load makes a content mistake surface here and not when the first animator binds.
    /// </summary>
    protected internal override void OnLoaded() => Build();

    /// <summary>Builds on first use when the controller was made in code.</summary>
    public void EnsureBuilt()
    {
        if (!_built) Build();
    }

    /// <summary>
    /// Checks the content and builds the lookup tables; call again after changing the lists in code.
    /// A mistake throws <see cref="ContentException"/> naming the file, the place and the reason.
    /// </summary>
    public void Build()
    {
        // Cleared first so that a throw further down leaves the controller unbuilt, and the next
        // EnsureBuilt runs the checks again. An Animator already bound keeps the state index and
        // values it took from the earlier build until it binds again, for instance after Rebind.
        _built = false;
        _paramByHash.Clear();
        _stateByHash.Clear();

        if (parameters == null || states == null || transitions == null) throw Bad("$", "parameters, states and transitions must be lists");

        int pc = parameters.Count;
        var pDefaults = new bool[pc];
        var pTrigger = new bool[pc];
        for (int i = 0; i < pc; i++)
        {
            string at = $"$.parameters[{i}]";
            var p = parameters[i] ?? throw Bad(at, "a parameter cannot be null");
            if (string.IsNullOrEmpty(p.name)) throw Bad(at + ".name", "a parameter needs a name");
            int h = Animator.StringToHash(p.name);
            if (_paramByHash.TryGetValue(h, out int other))
                throw Bad(at + ".name", parameters[other].name == p.name
                    ? $"parameter '{p.name}' is declared twice"
                    : $"parameter names '{p.name}' and '{parameters[other].name}' hash alike; rename one");
            _paramByHash.Add(h, i);
            pDefaults[i] = p.defaultValue;
            pTrigger[i] = p.type == AnimatorParameterType.Trigger;
        }

        int sc = states.Count;
        if (sc == 0) throw Bad("$.states", "an animator controller needs at least one state");
        var sDuration = new float[sc];
        var sSpeed = new float[sc];
        var sLoop = new bool[sc];
        var sHash = new int[sc];
        var sName = new string[sc];
        for (int i = 0; i < sc; i++)
        {
            string at = $"$.states[{i}]";
            var s = states[i] ?? throw Bad(at, "a state cannot be null");
            if (string.IsNullOrEmpty(s.name)) throw Bad(at + ".name", "a state needs a name");
            if (s.name == AnimatorTransition.AnyState) throw Bad(at + ".name", $"'{AnimatorTransition.AnyState}' is kept for transitions from any state");
            // Written as a negated comparison so that NaN is refused along with zero and
            // negatives. The animator divides by this duration every frame.
            if (!(s.duration > 0f) || float.IsInfinity(s.duration)) throw Bad(at + ".duration", $"a duration is a positive number of seconds, not {s.duration.ToString(CultureInfo.InvariantCulture)}");
            // Zero and negative speeds pass: zero holds the state where it is, and a negative one
            // runs it back until the animator stops it at 0.
            if (!float.IsFinite(s.speed)) throw Bad(at + ".speed", "speed must be a finite number");
            int h = Animator.StringToHash(s.name);
            if (_stateByHash.TryGetValue(h, out int other))
                throw Bad(at + ".name", states[other].name == s.name
                    ? $"state '{s.name}' is declared twice"
                    : $"state names '{s.name}' and '{states[other].name}' hash alike; rename one");
            _stateByHash.Add(h, i);
            sDuration[i] = s.duration;
            sSpeed[i] = s.speed;
            sLoop[i] = s.loop;
            sHash[i] = h;
            sName[i] = s.name;
        }

        // Stays 0, the first listed state, when defaultState is empty, because the lookup is then
        // skipped.
        int defaultIndex = 0;
        if (!string.IsNullOrEmpty(defaultState) && !_stateByHash.TryGetValue(Animator.StringToHash(defaultState), out defaultIndex))
            throw Bad("$.defaultState", $"no state '{defaultState}'");

        int tc = transitions.Count;
        var built = new Transition[tc];
        var any = new List<int>();
        var from = new List<int>[sc];
        for (int i = 0; i < tc; i++)
        {
            string at = $"$.transitions[{i}]";
            var t = transitions[i] ?? throw Bad(at, "a transition cannot be null");
            // The −1 survives only for "Any", where the lookup is short-circuited; any other name
            // either yields an index or throws.
            int fromIndex = -1;
            if (t.from != AnimatorTransition.AnyState && !_stateByHash.TryGetValue(Animator.StringToHash(t.from ?? ""), out fromIndex))
                throw Bad(at + ".from", $"no state '{t.from}' (or \"{AnimatorTransition.AnyState}\")");
            if (!_stateByHash.TryGetValue(Animator.StringToHash(t.to ?? ""), out int toIndex))
                throw Bad(at + ".to", $"no state '{t.to}'");
            var conds = t.conditions ?? new List<AnimatorCondition>();
            var cp = new int[conds.Count];
            var cv = new bool[conds.Count];
            for (int c = 0; c < conds.Count; c++)
            {
                string cat = $"{at}.conditions[{c}]";
                var cond = conds[c] ?? throw Bad(cat, "a condition cannot be null");
                if (!_paramByHash.TryGetValue(Animator.StringToHash(cond.parameter ?? ""), out cp[c]))
                    throw Bad(cat + ".parameter", $"no parameter '{cond.parameter}'");
                // a trigger only ever counts when set
                cv[c] = pTrigger[cp[c]] || cond.value;
            }
            // Values above 1 are meaningful because normalised time is not wrapped for loops: 2.5
            // leaves halfway through the third play.
            if (!float.IsFinite(t.exitTime) || t.exitTime < 0f) throw Bad(at + ".exitTime", "an exit time is a normalised time of 0 or more");
            // An exit time does not count as a condition here, so "Any" with only hasExitTime is
            // refused too.
            if (fromIndex < 0 && cp.Length == 0)
                throw Bad(at + ".conditions", "a transition from any state needs a condition, or it would hold every state");
            built[i] = new Transition
            {
                From = fromIndex,
                To = toIndex,
                ConditionParams = cp,
                ConditionValues = cv,
                HasExitTime = t.hasExitTime,
                ExitTime = t.exitTime,
                CanTransitionToSelf = t.canTransitionToSelf,
            };
            // Sorts by source while keeping content order. With transitions from "Any", state 0
            // and "Any" again, any becomes 0, 2 and from[0] becomes 1.
            if (fromIndex < 0) any.Add(i);
            else (from[fromIndex] ??= new List<int>()).Add(i);
        }

        var fromArrays = new int[sc][];
        for (int s = 0; s < sc; s++) fromArrays[s] = from[s]?.ToArray() ?? NoIndices;

        // Nothing below can fail on content, so these tables are replaced as a set and never mix
        // two builds.
        _paramDefaults = pDefaults;
        _paramIsTrigger = pTrigger;
        _stateDuration = sDuration;
        _stateSpeed = sSpeed;
        _stateLoop = sLoop;
        _stateHash = sHash;
        _stateName = sName;
        _transitions = built;
        _anyTransitions = any.ToArray();
        _transitionsFrom = fromArrays;
        DefaultStateIndex = defaultIndex;
        _built = true;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? throw.
    /// </summary>
    private ContentException Bad(string path, string reason) =>
        new(AssetPath.Length == 0 ? "(animator controller made in code)" : AssetPath + ".json", path, reason);

    /// <summary>Index of the parameter with that hash, or −1.</summary>
    public int FindParameter(int hash) { EnsureBuilt(); return _paramByHash.TryGetValue(hash, out int i) ? i : -1; }

    /// <summary>Index of the state with that hash, or −1.</summary>
    public int FindState(int hash) { EnsureBuilt(); return _stateByHash.TryGetValue(hash, out int i) ? i : -1; }

    public int FindState(string name) => FindState(Animator.StringToHash(name));

    /// <summary>
    /// The accessors by index do not build first; pass an index obtained from FindParameter,
    /// FindState or a transition of the current build.
    /// </summary>
    public bool IsTrigger(int parameter) => _paramIsTrigger[parameter];
    /// <summary>
    /// Reads the content list, not a built table, so it follows edits to that list even before the
    /// next Build.
    /// </summary>
    public string ParameterName(int parameter) => parameters[parameter].name;
    public string StateName(int state) => _stateName[state];
    public int StateHash(int state) => _stateHash[state];
    public float StateDuration(int state) => _stateDuration[state];
    public float StateSpeed(int state) => _stateSpeed[state];
    public bool StateLoops(int state) => _stateLoop[state];

    /// <summary>
    /// Copies so that an animator setting a value leaves the shared defaults alone; the target
    /// needs room for at least ParameterCount entries.
    /// </summary>
    internal void CopyDefaults(bool[] values) => Array.Copy(_paramDefaults, values, _paramDefaults.Length);
    internal ReadOnlySpan<int> AnyTransitions => _anyTransitions;
    internal ReadOnlySpan<int> TransitionsFrom(int state) => _transitionsFrom[state];
    /// <summary>
    /// Hands out a read-only reference, which spares copying the struct for each transition tested
    /// in a frame.
    /// </summary>
    internal ref readonly Transition GetTransition(int index) => ref _transitions[index];
}
