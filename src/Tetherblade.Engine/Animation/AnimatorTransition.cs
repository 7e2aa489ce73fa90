namespace Tetherblade.Engine;

/// <summary>
/// A move from one state (or from any state, with <see cref="from"/> "Any") to another when all its conditions
/// hold and, with <see cref="hasExitTime"/>, once the state's normalised time has reached <see cref="exitTime"/>.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "Any";

    public string from = AnyState;
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;

    /// <summary>Normalised time at which an exit-time transition may leave; 1 is the end of the first play.</summary>
    public float exitTime = 1f;

    /// <summary>For "Any" transitions: whether the transition may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
}
