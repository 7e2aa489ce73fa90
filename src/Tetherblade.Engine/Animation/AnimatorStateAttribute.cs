namespace Tetherblade.Engine;

/// <summary>
/// Marks a string (or a list of strings) that names a state of the animator on the component's own object,
/// as passed to <see cref="Animator.Play(string, float)"/>; the content validator checks it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class AnimatorStateAttribute : Attribute
{
}
