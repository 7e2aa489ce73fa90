using System.Collections.Concurrent;
using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>
/// The content-settable members of a type, found by reflection once per type and cached: public instance
/// fields, non-public fields marked [Setting], and public properties with a public getter and setter.
/// Members of the engine's own base classes (Component, DataAsset) are not settings.
/// </summary>
internal sealed class TypeMembers
{
    private static readonly ConcurrentDictionary<Type, TypeMembers> Cache = new();

    private readonly Dictionary<string, MemberBinding> _byName = new(StringComparer.Ordinal);
    private readonly List<MemberBinding> _fields = new();
    private readonly List<MemberBinding> _properties = new();
    private bool _constructorChecked;

    private TypeMembers(Type type)
    {
        Type = type;
        // most derived first, so a redeclared member hides the base one
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(DataAsset); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SettingAttribute))) continue;
                if (_byName.ContainsKey(f.Name)) continue;
                var b = new MemberBinding(f);
                _byName.Add(f.Name, b);
                _fields.Add(b);
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (_byName.ContainsKey(p.Name)) continue;
                var b = new MemberBinding(p);
                _byName.Add(p.Name, b);
                _properties.Add(b);
            }
        }
    }

    public Type Type { get; }

    /// <summary>Fields in declaration order of the most derived class first.</summary>
    public IReadOnlyList<MemberBinding> Fields => _fields;
    public IReadOnlyList<MemberBinding> Properties => _properties;

    /// <summary>A component's enabled flag as a member, so nested copies can switch components off with "set".</summary>
    public static readonly MemberBinding ComponentEnabled = new("enabled", typeof(bool),
        static o => ((Component)o).Enabled, static (o, v) => ((Component)o).SetEnabledSilently((bool)v!));

    public static TypeMembers Of(Type type) => Cache.GetOrAdd(type, static t => new TypeMembers(t));

    public MemberBinding? Find(string name) => _byName.TryGetValue(name, out var b) ? b : null;

    public bool HasDefaultConstructor =>
        Type.IsValueType || (!Type.IsAbstract && Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    /// <summary>A new instance with its field initialisers run (a constructor's own exception comes through as it is).</summary>
    public object Create()
    {
        if (!_constructorChecked)
        {
            if (!Type.IsValueType && Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{Type.Name} has no parameterless constructor");
            _constructorChecked = true;
        }
        try { return Activator.CreateInstance(Type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
