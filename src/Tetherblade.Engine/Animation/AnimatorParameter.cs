namespace Tetherblade.Engine;

/// <summary>A named parameter of an animator controller, as content declares it.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Bool;

    /// <summary>The value on entering play (and after a reset); a trigger with true starts set.</summary>
    public bool defaultValue;
}
