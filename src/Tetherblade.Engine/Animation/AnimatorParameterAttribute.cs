namespace Tetherblade.Engine;

/// <summary>
/// Marks a string (or a list of strings) that names a parameter of the animator on the component's own
/// object: a setting content fills in, or a constant the code passes to SetBool/SetTrigger. The content
/// validator checks the name against the controller the template binds, so a misspelling fails there and
/// not on the first strike.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class AnimatorParameterAttribute : Attribute
{
    public AnimatorParameterAttribute(AnimatorParameterType type) => Type = type;

    public AnimatorParameterType Type { get; }
}
