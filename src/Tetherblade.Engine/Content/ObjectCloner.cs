using System.Collections;

namespace Tetherblade.Engine;

/// <summary>
/// Copies a live object and everything below it, as content would have made it: the same names, tags,
/// layers, active flags, local placement and component settings. Settings that point into the copied tree
/// are pointed at the copies; everything else (outside objects, data assets, templates) is shared.
/// Run-time state that is not a setting is left at its initial value.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly Scene _scene;
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component from, Component to)> _components = new();

    public ObjectCloner(Scene scene) => _scene = scene;

    public SceneObject? Root { get; private set; }

    public SceneObject CopyTree(SceneObject original, Transform? parent)
    {
        var copy = _scene.CreateObject(original.Name, parent?.SceneObject);
        Root ??= copy;
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        var from = original.Transform;
        var to = copy.Transform;
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (!original.ActiveSelf) copy.SetActive(false);
        _map[original] = copy;
        _map[from] = to;
        for (int i = 0; i < original.ComponentCount; i++)
        {
            var c = original.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            var members = TypeMembers.Of(c.GetType());
            if (!members.HasDefaultConstructor) throw new InvalidOperationException($"{c.GetType().Name} cannot be copied: it has no parameterless constructor");
            var cc = (Component)members.Create();
            copy.AddComponent(cc);
            cc.SetEnabledSilently(c.Enabled);
            _map[c] = cc;
            _components.Add((c, cc));
        }
        for (int i = 0; i < from.ChildCount; i++) CopyTree(from.GetChild(i).SceneObject, to);
        return copy;
    }

    /// <summary>Copies the settings once the whole tree exists, so references inside it can be remapped.</summary>
    public void CopySettings()
    {
        foreach (var (from, to) in _components)
        {
            var members = TypeMembers.Of(from.GetType());
            // properties first: their setters may notify listeners, which the copy does not have yet
            foreach (var p in members.Properties)
            {
                if (IsCodeOnly(p.Type)) continue;
                // a property may stand for state the copy only has once awake; fields carry the settings
                try { p.Set(to, Remap(p.Get(from))); }
                catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException) { }
            }
            foreach (var f in members.Fields) CopyMember(f, from, to);
        }
    }

    private void CopyMember(MemberBinding f, object from, object to)
    {
        // code-made listeners belong to the original
        if (IsCodeOnly(f.Type)) return;
        f.Set(to, Copy(f.Get(from)));
    }

    /// <summary>Members content could not have set (callbacks, dictionaries, services) keep the copy's own
    /// initial value: sharing them would tie the copy to the original's run-time state.</summary>
    private static bool IsCodeOnly(Type type) => !ValueReader.IsSupported(type);

    private object? Remap(object? value) =>
        value != null && (value is SceneObject || value is Transform || value is Component) && _map.TryGetValue(value, out var mapped) ? mapped : value;

    private object? Copy(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component: return _map.TryGetValue(value, out var m) ? m : value;
            // a copy into another scene plays with that scene's instance of a run-state asset
            case DataAsset asset: return _scene.Assets.Of(asset);
            case Template or Delegate: return value;
        }
        var type = value.GetType();
        // structs are copied by value already
        if (type.IsValueType) return value;
        if (_map.TryGetValue(value, out var seen)) return seen;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            _map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            _map[value] = copy;
            for (int i = 0; i < list.Count; i++) copy.Add(Copy(list[i]));
            return copy;
        }
        if (ValueReader.IsPlain(type))
        {
            var members = TypeMembers.Of(type);
            var copy = members.Create();
            _map[value] = copy;
            foreach (var f in members.Fields) CopyMember(f, value, copy);
            foreach (var p in members.Properties)
                if (!IsCodeOnly(p.Type)) p.Set(copy, Remap(p.Get(value)));
            return copy;
        }
        return value;
    }
}
