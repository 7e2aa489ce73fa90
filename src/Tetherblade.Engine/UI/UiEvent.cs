namespace Tetherblade.Engine;

/// <summary>
/// The operations a widget calls when used: the calls set in content (target and method name, resolved once)
/// followed by listeners added in code.
/// </summary>
public class UiEvent
{
    public List<UiCall> calls = new();
    private readonly List<Action> _listeners = new();
    private Action?[]? _resolved;

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void Invoke()
    {
        var resolved = _resolved;
        if (resolved == null || resolved.Length != calls.Count)
        {
            resolved = Resolve(calls, out bool bound);
            // raised while content is still binding (a starting value set before its calls): look up again next time
            _resolved = bound ? resolved : null;
        }
        for (int i = 0; i < resolved.Length; i++)
        {
            var t = calls[i].target;
            if (t == null || t.IsDestroyed) continue;
            resolved[i]?.Invoke();
        }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    private static Action?[] Resolve(List<UiCall> calls, out bool bound)
    {
        var r = new Action?[calls.Count];
        bound = true;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.target == null) { bound = false; continue; }
            var m = UiCall.FindMethod(c.target.GetType(), c.method, null);
            if (m == null) { Log.Error($"widget call {c.target.GetType().Name}.{c.method} does not exist"); continue; }
            r[i] = (Action)Delegate.CreateDelegate(typeof(Action), c.target, m);
        }
        return r;
    }
}

/// <summary>A widget event with a value (a slider's number, a toggle's state). Content calls may take the
/// value as their one parameter or no parameter.</summary>
public class UiEvent<T>
{
    public List<UiCall> calls = new();
    private readonly List<Action<T>> _listeners = new();
    private Action<T>?[]? _resolved;

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void Invoke(T value)
    {
        var resolved = _resolved;
        if (resolved == null || resolved.Length != calls.Count)
        {
            resolved = Resolve(calls, out bool bound);
            // raised while content is still binding (a starting value set before its calls): look up again next time
            _resolved = bound ? resolved : null;
        }
        for (int i = 0; i < resolved.Length; i++)
        {
            var t = calls[i].target;
            if (t == null || t.IsDestroyed) continue;
            resolved[i]?.Invoke(value);
        }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }

    private static Action<T>?[] Resolve(List<UiCall> calls, out bool bound)
    {
        var r = new Action<T>?[calls.Count];
        bound = true;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.target == null) { bound = false; continue; }
            var m = UiCall.FindMethod(c.target.GetType(), c.method, typeof(T));
            if (m != null && m.GetParameters().Length == 1) { r[i] = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), c.target, m); continue; }
            if (m != null) { var a = (Action)Delegate.CreateDelegate(typeof(Action), c.target, m); r[i] = _ => a(); continue; }
            Log.Error($"widget call {c.target.GetType().Name}.{c.method} does not exist");
        }
        return r;
    }
}
