using System.Collections.Concurrent;
using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>
/// The world of scene objects and the frame loop that drives their components, and the owner of everything
/// live in a run: clock, random source, physics, layer table, the copies of run-state assets, the singletons.
/// The scene being stepped is current on its thread; the static shortcuts (<see cref="Time"/>,
/// <see cref="Rand"/>, <see cref="Log"/>, singletons' <c>Instance</c>) read it, and hold no state of their own.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? _current;

    private readonly List<SceneObject> _roots = new(64);
    private readonly List<Component?> _components = new(256);
    private readonly PassList _fixedList = new(PassList.Fixed, 64);
    private readonly PassList _updateList = new(PassList.Update, 256);
    private readonly PassList _lateList = new(PassList.Late, 64);
    private readonly List<Component> _startQueue = new(64);
    private readonly List<SceneObject> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new(4);
    private readonly List<(SceneObject obj, double due)> _timedDestroys = new(4);
    private bool _listsHaveHoles;
    private int _assemblyDepth;
    private readonly List<SceneObject> _assembled = new(64);
    // objects whose handlers an activity change must run; nested changes use the space past the outer ones
    private readonly List<SceneObject> _activationChanges = new(32);

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Clock = new Clock();
        Seed = options.Seed;
        Random = new RandomSource(options.Seed);
        Log = options.Log ?? new LogBook();
        Platform = options.Platform ?? new Platform();
        ContentRoot = options.ContentRoot;
        Layers = options.Layers ?? (ContentRoot != null ? ContentLibrary.For(ContentRoot).Layers : LayerTable.Default);
        Tasks = new TaskScheduler(this);
        Delayed = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Assets = new SceneAssets();
        _current = this;
    }

    public static Scene? Current => _current;

    /// <summary>Makes this scene the one the static shortcuts read on this thread.</summary>
    public void MakeCurrent() => _current = this;

    public Clock Clock { get; }
    /// <summary>The seed the scene's random source was made with.</summary>
    public int Seed { get; }
    public RandomSource Random { get; }
    public LogBook Log { get; }
    public Platform Platform { get; }
    public PhysicsWorld Physics { get; }
    public string? ContentRoot { get; }
    /// <summary>The scene's layer names, fixed for its life; masks resolved against it stay valid.</summary>
    public LayerTable Layers { get; }
    /// <summary>The scene's own copies of run-state data assets (channels, sets, variables).</summary>
    public SceneAssets Assets { get; }
    internal TaskScheduler Tasks { get; }
    internal DelayedCalls Delayed { get; }

    /// <summary>What the front end should aim for; set by the game, read by the desktop host.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;

    /// <summary>Per-scene slots for engine services that live beside the scene (content library, UI).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public T GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} in this scene");
    public T? TryGetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    private readonly List<IFrameObserver> _frameObservers = new(2);

    /// <summary>Called at the start of every frame (recording and replaying rounds).</summary>
    public void AddFrameObserver(IFrameObserver observer)
    {
        if (!_frameObservers.Contains(observer)) _frameObservers.Add(observer);
    }

    public void RemoveFrameObserver(IFrameObserver observer) => _frameObservers.Remove(observer);

    public int RootCount => _roots.Count;
    public SceneObject GetRoot(int index) => _roots[index];
    public int RunningTaskCount => Tasks.Count;
    public int PendingDelayedCalls => Delayed.Count;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (_assemblyDepth > 0) { obj.Assembling = true; _assembled.Add(obj); }
        // a child never joins the root list, so building deep trees does not scan it
        if (parent == null) { _roots.Add(obj); obj.InRoots = true; }
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        else obj.RefreshActive();
        return obj;
    }

    /// <summary>
    /// Groups object creation so that no handler runs until the whole group is assembled; then Awake and
    /// OnEnable run in creation order, per object, per component. Used to copy templates.
    /// </summary>
    public void BeginAssembly() => _assemblyDepth++;

    public void EndAssembly()
    {
        if (_assemblyDepth == 0) throw new InvalidOperationException("EndAssembly without BeginAssembly");
        if (--_assemblyDepth > 0) return;
        // Snapshot: handlers may create or assemble more objects.
        var batch = _assembled.ToArray();
        _assembled.Clear();
        foreach (var o in batch) o.Assembling = false;
        foreach (var o in batch)
        {
            o.SetActiveSilently(o.ActiveSelf);
        }
        foreach (var o in batch)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            RunActivation(o);
        }
        // pieces asked to wake while the copy around them was still being put together
        for (int i = 0; i < _wakeAfterAssembly.Count; i++) Wake(_wakeAfterAssembly[i]);
        _wakeAfterAssembly.Clear();
    }

    private readonly List<SceneObject> _wakeAfterAssembly = new();

    /// <summary>Bumped whenever an object changes parent, so what was looked up the hierarchy can be kept until then.</summary>
    internal int ParentEpoch;

    internal void OnParentChanged(SceneObject obj, bool isRoot)
    {
        ParentEpoch++;
        if (isRoot == obj.InRoots) return;
        obj.InRoots = isRoot;
        if (isRoot) _roots.Add(obj);
        else _roots.Remove(obj);
    }

    private static readonly ConcurrentDictionary<Type, HandlerSet> HandlerCache = new();

    [Flags]
    private enum HandlerSet { None = 0, Fixed = 1, Update = 2, Late = 4 }

    private static HandlerSet HandlersOf(Type t) => HandlerCache.GetOrAdd(t, static type =>
    {
        HandlerSet set = HandlerSet.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) set |= HandlerSet.Fixed;
        if (Overrides(type, nameof(Component.Update))) set |= HandlerSet.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) set |= HandlerSet.Late;
        return set;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// Runs Awake now for the components of an object and everything below it that have not woken, even
    /// while they are inactive: a pool made while a level loads does its one-time set-up (buffers, look-ups)
    /// then, not when a piece is first shown in play. Enable handlers still wait for activation; inside a
    /// copy still being assembled, the wake waits for the copy to be complete.
    /// </summary>
    public void Wake(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Scene != this || obj.IsDestroyed) return;
        // inside a copy still being put together, nothing runs until it is complete
        if (obj.Assembling) { _wakeAfterAssembly.Add(obj); return; }
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c.IsDestroyed || c.Awoken) continue;
            c.Awoken = true;
            Call(c, static x => x.Awake());
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Wake(obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Puts an object that is reused in place of a new copy (and everything below it) through its first frame
    /// again, as a copy made now would go: its components come last in every pass, and they start (Start,
    /// then their first Update) with the next frame. Nothing is allocated.
    /// </summary>
    public void Renew(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Scene != this || obj.IsDestroyed) return;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            MoveLast(_components, c);
            var set = HandlersOf(c.GetType());
            if ((set & HandlerSet.Fixed) != 0 && _fixedList.MoveLast(c)) _listsHaveHoles = true;
            if ((set & HandlerSet.Update) != 0 && _updateList.MoveLast(c)) _listsHaveHoles = true;
            if ((set & HandlerSet.Late) != 0 && _lateList.MoveLast(c)) _listsHaveHoles = true;
            c.Started = false;
            if (c.EnabledCalled && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Renew(obj.Transform.GetChild(i).SceneObject);
    }

    // the old place is left empty (a pass under way skips it) and closed with the frame's other holes
    private void MoveLast(List<Component?> list, Component c)
    {
        int at = list.LastIndexOf(c);
        if (at < 0 || at == list.Count - 1) return;
        list[at] = null;
        list.Add(c);
        _listsHaveHoles = true;
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        var set = HandlersOf(c.GetType());
        if ((set & HandlerSet.Fixed) != 0) _fixedList.Add(c);
        if ((set & HandlerSet.Update) != 0) _updateList.Add(c);
        if ((set & HandlerSet.Late) != 0) _lateList.Add(c);
    }

    internal void RefreshActivation(SceneObject root)
    {
        int start = _activationChanges.Count;
        try
        {
            root.CollectActiveChanges(_activationChanges);
            int end = _activationChanges.Count;
            for (int i = start; i < end; i++)
            {
                var o = _activationChanges[i];
                // a handler may already have flipped it back; each component's flags keep calls single
                if (o.IsDestroyed) continue;
                if (o.ActiveInHierarchy) RunActivation(o);
                else RunDeactivation(o);
            }
        }
        finally
        {
            _activationChanges.RemoveRange(start, _activationChanges.Count - start);
        }
    }

    /// <summary>Runs Awake (first time) and OnEnable for every enabled component of an object just activated.</summary>
    internal void RunActivation(SceneObject o)
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (!o.ActiveInHierarchy) return;
            Activate(o.GetComponentAt(i));
        }
    }

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            SetLive(c, true);
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
            Call(c, static x => x.OnEnable());
        }
    }

    internal void RunDeactivation(SceneObject o)
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.ActiveInHierarchy) return;
            Deactivate(o.GetComponentAt(i));
        }
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.ActiveInHierarchy) return;
            o.GetComponentAt(i).StopAllTasks();
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        SetLive(c, false);
        Call(c, static x => x.OnDisable());
    }

    private void SetLive(Component c, bool live)
    {
        _fixedList.SetLive(c, live);
        _updateList.SetLive(c, live);
        _lateList.SetLive(c, live);
    }

    private void Call(Component c, Action<Component> handler)
    {
        try { handler(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    /// <summary>Takes the object and everything below it out of play at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0f) { Destroy(obj); return; }
        _timedDestroys.Add((obj, Clock.ElapsedPrecise + delay));
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    // per-scene state by class (singletons, helpers' scratch): one slot per class, numbered once per process;
    // each slot holds a box of its exact class, so reading it is a type compare, never a cast-cache look-up
    private object?[] _slots = new object?[32];
    private static int _slotCount;

    private static class SlotOf<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }

    private sealed class Box<T>
    {
        public T? Value;
    }

    // the helpers' state has slots of its own, apart from a singleton of the same class
    private sealed class LocalKey<T>;

    private Box<TValue> BoxOf<TKey, TValue>()
    {
        int slot = SlotOf<TKey>.Index;
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        return (Box<TValue>)(_slots[slot] ??= new Box<TValue>());
    }

    /// <summary>
    /// The scene's singleton of a class: the cached object, or, when none is cached or it has been destroyed,
    /// the one live, active object of that class in this scene, which is then cached. Null when there is none
    /// (and nothing is cached, so the next call looks again).
    /// </summary>
    public T? GetSingleton<T>() where T : Component
    {
        var box = BoxOf<T, T>();
        var c = box.Value;
        if (c == null || c.IsDestroyed) box.Value = c = FindObjectOfType<T>();
        return c;
    }

    /// <summary>As <see cref="GetSingleton{T}"/>, for dependencies the caller cannot work without: when the
    /// scene has none, an error that names the class rather than a null reference further on.</summary>
    public T RequireSingleton<T>() where T : Component =>
        GetSingleton<T>() ?? throw new InvalidOperationException($"the scene has no live {typeof(T).Name}");

    /// <summary>Caches <paramref name="value"/> as the scene's singleton of its class (null forgets it).</summary>
    public void SetSingleton<T>(T? value) where T : Component => BoxOf<T, T>().Value = value;

    /// <summary>This scene's instance of <typeparamref name="T"/>, made on first use: where a static helper
    /// keeps its scratch state, so scenes on other threads or interleaved on one never share it.</summary>
    public T Local<T>() where T : class, new() => BoxOf<LocalKey<T>, T>().Value ??= new T();

    /// <summary>The live, active component of the class, first in creation order; null when there is none.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) results.Add(t);
        }
    }

    /// <summary>Runs one frame: fixed steps and physics, Start, Update, tasks, delayed calls, LateUpdate.
    /// Call <see cref="EndFrame"/> after drawing (or use <see cref="Step"/> headless).</summary>
    public void BeginFrame(float frameTime)
    {
        _current = this;
        int steps = Clock.BeginFrame(frameTime);
        // from the end, so an observer may take itself off while it is called
        for (int i = _frameObservers.Count - 1; i >= 0; i--) _frameObservers[i].FrameBegan(this);
        for (int s = 0; s < steps; s++) FixedStep();
        RunStarts();
        _updateList.Run(static c => c.Update(), Log);
        Tasks.RunPass();
        Delayed.RunDue();
        _lateList.Run(static c => c.LateUpdate(), Log);
    }

    /// <summary>End-of-frame work: destroys, then the frame's game time advances.</summary>
    public void EndFrame()
    {
        ProcessTimedDestroys();
        ProcessDestroys();
        Clock.AdvanceElapsed();
    }

    public void Step(float frameTime)
    {
        BeginFrame(frameTime);
        EndFrame();
    }

    private void FixedStep()
    {
        Clock.InFixedStep = true;
        try
        {
            _fixedList.Run(static c => c.FixedUpdate(), Log);
            Physics.Step(Clock.FixedDeltaTime);
        }
        finally { Clock.InFixedStep = false; }
    }

    private void RunStarts()
    {
        // Components enabled during a Start are started in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started || !c.EnabledCalled) continue;
            c.Started = true;
            Call(c, static x => x.Start());
        }
        _startQueue.Clear();
    }

    private void ProcessTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        double now = Clock.ElapsedPrecise + 1e-6;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].due <= now)
            {
                var o = _timedDestroys[i].obj;
                _timedDestroys.RemoveAt(i);
                Destroy(o);
            }
        }
    }

    private void ProcessDestroys()
    {
        // OnDestroy handlers may destroy more; both queues are read afresh until empty
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_listsHaveHoles) Compact();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        c.StopAllTasks();
        // a component that never woke has nothing to tear down
        if (c.Awoken) Call(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentEntry(c);
        _listsHaveHoles = true;
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy)
        {
            // leave play first: disable handlers run before any destroy handler
            obj.SetActive(false);
        }
        MarkDestroyed(obj);
        obj.Transform.DetachFromParentSilently();
        if (obj.InRoots) { _roots.Remove(obj); obj.InRoots = false; }
    }

    private void MarkDestroyed(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            Deactivate(c);
            c.StopAllTasks();
            if (c.Awoken) Call(c, static x => x.OnDestroy());
            c.IsDestroyed = true;
        }
        obj.IsDestroyed = true;
        _listsHaveHoles = true;
        for (int i = 0; i < obj.Transform.ChildCount; i++) MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
    }

    private void Compact()
    {
        _listsHaveHoles = false;
        Prune(_components);
        _fixedList.Prune();
        _updateList.Prune();
        _lateList.Prune();
        // objects below destroyed roots were never roots; destroyed roots were removed above
    }

    private static void Prune(List<Component?> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c != null && !c.IsDestroyed) list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Number of live components (for tests and diagnostics).</summary>
    public int ComponentCount
    {
        get { int n = 0; for (int i = 0; i < _components.Count; i++) if (_components[i] is { IsDestroyed: false }) n++; return n; }
    }
}
