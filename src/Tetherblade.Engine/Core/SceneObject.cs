namespace Tetherblade.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and its components.
/// Made through <see cref="Scene.CreateObject"/> or by copying a template.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            if (_layer == value) return;
            _layer = value;
            if (ColliderCount > 0) Scene.Physics.NoteMoved(this);
        }
    }

    /// <summary>Colliders of this object taking part in its scene's physics; they hear of its moves.</summary>
    internal int ColliderCount;
    // kept apart from the components so a move marks them without looking at every component
    private Collider[]? _colliders;

    internal Collider GetColliderAt(int index) => _colliders![index];

    internal void AddCollider(Collider c)
    {
        _colliders ??= new Collider[1];
        if (ColliderCount == _colliders.Length) Array.Resize(ref _colliders, ColliderCount * 2);
        _colliders[ColliderCount++] = c;
    }

    internal void RemoveCollider(Collider c)
    {
        int i = Array.IndexOf(_colliders!, c, 0, ColliderCount);
        if (i < 0) return;
        Array.Copy(_colliders!, i + 1, _colliders!, i, ColliderCount - i - 1);
        _colliders![--ColliderCount] = null!;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object has been taken out of play at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the Destroy call on; the object still plays until the frame ends.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Set while a template copy is being assembled: no handlers run until it is complete.</summary>
    internal bool Assembling { get; set; }

    /// <summary>Whether the scene lists it among its roots.</summary>
    internal bool InRoots { get; set; }

    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy flags of this subtree, then runs enable or disable handlers.</summary>
    internal void RefreshActive() => Scene.RefreshActivation(this);

    /// <summary>
    /// Sets the flags of the whole subtree first, so that handlers see their children as they now are, and
    /// lists the objects (parents before children) whose handlers must run.
    /// </summary>
    internal void CollectActiveChanges(List<SceneObject> changed)
    {
        bool now = _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (!Assembling) changed.Add(this);
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.CollectActiveChanges(changed);
    }

    /// <summary>Sets the active flag without running handlers; for objects still being assembled.</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        _activeInHierarchy = value && (Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            child.SetActiveSilently(child._activeSelf);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        component.SceneObject = this;
        _components.Add(component);
        if (component is Widget) Transform.AddWidgets(1);
        Scene.RegisterComponent(component);
        if (!Assembling && _activeInHierarchy) Scene.Activate(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c)
    {
        if (_components.Remove(c) && c is Widget) Transform.AddWidgets(-1);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First component of the class on this object or below it, depth first, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => $"SceneObject({Name})";
}
