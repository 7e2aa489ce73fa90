using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tetherblade.Engine;

/// <summary>
/// Base of every behaviour. The frame loop calls the handlers in this order:
/// <list type="number">
/// <item><c>Awake</c> once, when the object is first active in the scene (for a template copy: after the
/// whole copy is assembled and its references bound, so siblings see each other);</item>
/// <item><c>OnEnable</c> right after Awake and each time the component becomes enabled and active;</item>
/// <item><c>Start</c> once, at the start pass of the next frame that finds it enabled, before its first Update
/// (a component enabled during the fixed steps or another Start starts in the same frame);</item>
/// <item>each frame: <c>FixedUpdate</c> per fixed step (then physics contacts), <c>Update</c>, frame tasks,
/// due delayed calls, <c>LateUpdate</c>;</item>
/// <item><c>OnDisable</c> at once when deactivated or disabled (and before destruction); deactivating the
/// object also stops its frame tasks;</item>
/// <item><c>OnDestroy</c> at the end of the frame in which Destroy was called, after OnDisable; a component
/// that never woke gets neither.</item>
/// </list>
/// Activating or deactivating an object sets the flags of its whole subtree before any handler runs, then
/// calls handlers parent first. A component added during a pass is not called by it (it has not started yet),
/// one deactivated or disabled is not called again in it, and no handler runs twice for a component in a pass.
/// A handler that throws is logged and stops only that handler; the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    // running tasks, linked through the tasks themselves: starting the first one on a component makes no list
    private FrameTask? _tasks;
    // places in the scene's per-frame passes, −1 when not in one
    internal int FixedSlot = -1, UpdateSlot = -1, LateSlot = -1;
    private Dictionary<string, Action>? _invokeCache;

    private SceneObject _object = null!;
    // kept here too: a component reaches its transform and scene every frame, and the object in between
    // is one more thing to fetch from memory when a crowd of them runs
    private Transform _transform = null!;
    private Scene _scene = null!;

    public SceneObject SceneObject
    {
        get => _object;
        internal set { _object = value; _transform = value.Transform; _scene = value.Scene; }
    }

    public Transform Transform => _transform;
    public Scene Scene => _scene;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an active object: the handlers run.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (SceneObject.Assembling || !SceneObject.ActiveInHierarchy) return;
            if (value) Scene.Activate(this);
            else Scene.Deactivate(this);
        }
    }

    /// <summary>Sets the flag before the component has ever run (content binding).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>A dependency set by content or found when the component was made, which it cannot work
    /// without: the value, or an error naming the member instead of a null reference further on.</summary>
    protected T Needed<T>(T? value, [CallerArgumentExpression(nameof(value))] string member = "") where T : class =>
        value ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' has no {member}");

    /// <summary>Starts a frame task owned by this component; its first step runs now.</summary>
    public FrameTask StartTask(IEnumerator<Wait> routine) => StartTask(routine, null);

    /// <summary>A task of this component's that has not started, to hand to
    /// <see cref="StartTask(IEnumerator{Wait}, FrameTask?)"/> later: made while a pooled piece is built, so
    /// even its first run in play allocates nothing.</summary>
    public FrameTask MakeTask() => new(this, FrameTask.NoRoutine);

    /// <summary>
    /// Starts a frame task as <see cref="StartTask(IEnumerator{Wait})"/> does, on <paramref name="reuse"/>
    /// when that is a task of this component's that has ended: a piece that runs the same routine over and
    /// over (a pooled block's growth, with a routine object of its own) then starts it without allocating.
    /// The task steps after the ones started before it, as a new one would.
    /// </summary>
    public FrameTask StartTask(IEnumerator<Wait> routine, FrameTask? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        FrameTask task;
        if (reuse != null && reuse.Owner == this && !reuse.IsRunning && !reuse.Stepping)
        {
            task = reuse;
            task.Reset(routine);
        }
        else task = new FrameTask(this, routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            // an inactive object cannot run tasks; the routine never starts
            Log.Error($"cannot start a task on inactive object '{Name}'");
            return task;
        }
        task.IsRunning = true;
        task.OwnerNext = _tasks;
        if (_tasks != null) _tasks.OwnerPrev = task;
        _tasks = task;
        Scene.Tasks.Begin(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task == null || !task.IsRunning || task.Owner != this) return;
        task.IsRunning = false;
        Unlink(task);
    }

    public void StopAllTasks()
    {
        while (_tasks != null)
        {
            _tasks.IsRunning = false;
            Unlink(_tasks);
        }
    }

    private void Unlink(FrameTask task)
    {
        if (task.OwnerPrev != null) task.OwnerPrev.OwnerNext = task.OwnerNext;
        else if (_tasks == task) _tasks = task.OwnerNext;
        if (task.OwnerNext != null) task.OwnerNext.OwnerPrev = task.OwnerPrev;
        task.OwnerPrev = task.OwnerNext = null;
    }

    /// <summary>
    /// Calls one of this component's own parameterless operations by name after a delay in game seconds.
    /// The call is dropped when the object is inactive or destroyed when it comes due.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        var action = ResolveInvoke(methodName);
        if (action == null)
        {
            Scene.Log.Error($"Trying to invoke method {GetType().Name}.{methodName} which does not exist, takes parameters or returns a value");
            return;
        }
        Scene.Delayed.Schedule(this, action, delay);
    }

    /// <summary>Binds a delayed call ahead of its first <see cref="Invoke(string, float)"/>, so a figure's
    /// first strike in play allocates nothing. False when there is no such call.</summary>
    public bool PrepareInvoke(string methodName) => ResolveInvoke(methodName) != null;

    private Action? ResolveInvoke(string methodName)
    {
        _invokeCache ??= new Dictionary<string, Action>(2, StringComparer.Ordinal);
        if (_invokeCache.TryGetValue(methodName, out var cached)) return cached;
        var m = FindInvokeTarget(GetType(), methodName);
        if (m == null) return null;
        var action = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        _invokeCache[methodName] = action;
        return action;
    }

    /// <summary>The operation a delayed call by that name runs on a component of that class, or null when
    /// there is none that takes no parameters and returns nothing. The content validator asks the same.</summary>
    internal static MethodInfo? FindInvokeTarget(Type type, string methodName)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            // a method that returns a value or is generic cannot be bound to Action; report it as not callable
            return m.ReturnType != typeof(void) || m.ContainsGenericParameters ? null : m;
        }
        return null;
    }

    public static void Destroy(SceneObject? obj) { if (obj != null) obj.Scene.Destroy(obj); }
    public static void Destroy(SceneObject? obj, float delay) { if (obj != null) obj.Scene.Destroy(obj, delay); }
    public static void Destroy(Component? component) { if (component != null) component.Scene.Destroy(component); }

    public override string ToString() => $"{GetType().Name}({(SceneObject == null ? "-" : Name)})";
}
