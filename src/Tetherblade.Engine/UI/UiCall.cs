using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>One operation a widget calls, set in content: a target component and the name of its method.</summary>
public sealed class UiCall
{
    public Component? target;
    public string method = "";

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The operation a call by that name runs on a target of that class: one that takes the event's value
    /// (when the event has one) or nothing, and returns nothing; null when there is none. Widgets and the
    /// content validator both ask this, so what passes validation is what a click runs.
    /// </summary>
    internal static MethodInfo? FindMethod(Type target, string method, Type? value)
    {
        if (value != null && Callable(target.GetMethod(method, Flags, new[] { value })) is { } withValue) return withValue;
        return Callable(target.GetMethod(method, Flags, Type.EmptyTypes));
    }

    private static MethodInfo? Callable(MethodInfo? m) => m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters ? m : null;
}
