using System.Linq.Expressions;
using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>
/// One settable member of a content type: a public field, a [Setting] field or a public property. Getter and
/// setter are compiled once, so binding a pooled copy does not go through reflection for every value.
/// </summary>
internal sealed class MemberBinding
{
    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;

    public MemberBinding(FieldInfo field)
    {
        Name = field.Name;
        Type = field.FieldType;
        SizeLimit = field.GetCustomAttribute<SizeLimitAttribute>(true)?.Max;
        var owner = field.DeclaringType!;
        if (owner.IsValueType || field.IsInitOnly)
        {
            // boxed structs and readonly fields can only be written through reflection
            _get = field.GetValue;
            _set = field.SetValue;
            return;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var access = Expression.Field(Expression.Convert(target, owner), field);
        _get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        _set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, field.FieldType)), target, value).Compile();
    }

    public MemberBinding(PropertyInfo property)
    {
        Name = property.Name;
        Type = property.PropertyType;
        IsProperty = true;
        SizeLimit = property.GetCustomAttribute<SizeLimitAttribute>(true)?.Max;
        var owner = property.DeclaringType!;
        if (owner.IsValueType)
        {
            _get = property.GetValue;
            _set = property.SetValue;
            return;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, owner);
        _get = Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Property(typed, property), typeof(object)), target).Compile();
        _set = Expression.Lambda<Action<object, object?>>(
            Expression.Call(typed, property.SetMethod!, Expression.Convert(value, property.PropertyType)), target, value).Compile();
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
