namespace Tetherblade.Engine;

/// <summary>A named animation state: how long one play of it lasts and whether it repeats.</summary>
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Seconds for one play at speed 1; normalised time 1 is its end.</summary>
    public float duration = 1f;

    public bool loop;

    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float speed = 1f;
}
