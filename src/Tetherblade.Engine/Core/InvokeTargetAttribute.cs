namespace Tetherblade.Engine;

/// <summary>
/// Marks a string (or a list of strings) that names one of the component's own operations for a delayed
/// call (<see cref="Component.Invoke(string, float)"/>); the content validator checks that the operation
/// exists, takes no parameters and returns nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class InvokeTargetAttribute : Attribute
{
}
