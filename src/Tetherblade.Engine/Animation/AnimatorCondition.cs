namespace Tetherblade.Engine;

/// <summary>One condition of a transition: a bool parameter equal to <see cref="value"/>, or a trigger that is set.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";

    /// <summary>The value a bool must have; ignored for triggers, which only count when set.</summary>
    public bool value = true;
}
