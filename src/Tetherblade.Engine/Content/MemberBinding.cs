using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>
/// One settable member of a content type: a public field, a [Setting] field or a public property. It reads
/// and writes through reflection: field access there costs a few nanoseconds more than a compiled accessor,
/// while compiling one per member made up most of the game's start-up (over a thousand methods for the
/// machine-code compiler before the first frame). Exceptions from a property's own code come through as they are.
/// </summary>
internal sealed class MemberBinding
{
    private const BindingFlags Unwrapped = BindingFlags.DoNotWrapExceptions;

    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;

    public MemberBinding(FieldInfo field)
    {
        Name = field.Name;
        Type = field.FieldType;
        SizeLimit = field.GetCustomAttribute<SizeLimitAttribute>(true)?.Max;
        _get = field.GetValue;
        _set = field.SetValue;
    }

    public MemberBinding(PropertyInfo property)
    {
        Name = property.Name;
        Type = property.PropertyType;
        IsProperty = true;
        SizeLimit = property.GetCustomAttribute<SizeLimitAttribute>(true)?.Max;
        _get = target => property.GetValue(target, Unwrapped, null, null, null);
        _set = (target, value) => property.SetValue(target, value, Unwrapped, null, null, null);
    }

    /// <summary>A member made of two operations (the component's enabled flag).</summary>
    public MemberBinding(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        Type = type;
        _get = get;
        _set = set;
    }

    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty { get; }

    /// <summary>The largest number content may set here, when the member sizes an allocation.</summary>
    public long? SizeLimit { get; }

    public object? Get(object target) => _get(target);

    public void Set(object target, object? value) => _set(target, value);
}
