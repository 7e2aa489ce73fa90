using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>
/// The classes content may name in "type": every concrete Component and DataAsset of a registered assembly,
/// by short name. Content never loads a type by a name it brings itself; what is not registered is unknown.
/// The engine registers itself; the game and tests register their assemblies.
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly List<Type> RuleTypes = new();

    static ContentTypes() => Register(typeof(ContentTypes).Assembly);

    /// <summary>Registers an assembly's components, data assets and content rules; twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Registered.Contains(assembly)) return;
            var found = new Dictionary<string, Type>(StringComparer.Ordinal);
            var rules = new List<Type>();
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || t.IsInterface) continue;
                if (t.IsVisible && typeof(IContentRule).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null) rules.Add(t);
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                // check the whole assembly before adding any, so a clash leaves the registry as it was
                if ((ByName.TryGetValue(t.Name, out var other) || found.TryGetValue(t.Name, out other)) && other != t)
                    throw new InvalidOperationException($"content type name '{t.Name}' is taken twice: {other.FullName} ({other.Assembly.GetName().Name}) and {t.FullName} ({t.Assembly.GetName().Name})");
                found[t.Name] = t;
            }
            foreach (var kv in found) ByName[kv.Key] = kv.Value;
            RuleTypes.AddRange(rules);
            Registered.Add(assembly);
        }
    }

    /// <summary>Registers single classes (test fixtures, tools) without the rest of their assembly.</summary>
    public static void Register(params Type[] types)
    {
        lock (Gate)
        {
            var found = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in types)
            {
                if (t.IsAbstract || (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)))
                    throw new ArgumentException($"{t.FullName} is not a concrete component or data asset class", nameof(types));
                if ((ByName.TryGetValue(t.Name, out var other) || found.TryGetValue(t.Name, out other)) && other != t)
                    throw new InvalidOperationException($"content type name '{t.Name}' is taken twice: {other.FullName} ({other.Assembly.GetName().Name}) and {t.FullName} ({t.Assembly.GetName().Name})");
                found[t.Name] = t;
            }
            foreach (var kv in found) ByName[kv.Key] = kv.Value;
        }
    }

    /// <summary>The registered type of that short name, or null.</summary>
    public static Type? Find(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var t) ? t : null;
    }

    public static bool IsRegistered(Assembly assembly)
    {
        lock (Gate) return Registered.Contains(assembly);
    }

    /// <summary>Fresh instances of the public content rules found in registered assemblies.</summary>
    public static List<IContentRule> CreateRules()
    {
        Type[] types;
        lock (Gate) types = RuleTypes.ToArray();
        var list = new List<IContentRule>(types.Length);
        foreach (var t in types) list.Add((IContentRule)Activator.CreateInstance(t)!);
        return list;
    }
}
