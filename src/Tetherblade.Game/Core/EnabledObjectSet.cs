using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// A run-time set of live objects in insertion order, owned by the scene (each scene binds its own copy).
/// Members add themselves when enabled and leave when disabled; each real change notifies the member first
/// (<see cref="OnObjectEventRaised"/>), then the plain listeners (<see cref="OnEventRaised"/>).
/// </summary>
public class EnabledObjectSet<T> : DataAsset where T : class
{
    // room for a full wave and its summons, so a wave coming in does not grow the list in play
    public readonly List<T> Items = new(64);

    // members and listeners belong to the scene: each scene plays with its own copy
    protected override bool HoldsRunState => true;

    private Action? _onEventRaised;

    public event Action? OnEventRaised
    {
        add { ThrowIfDefinition(); _onEventRaised += value; }
        remove => _onEventRaised -= value;
    }

    private Action<T>? _onObjectEventRaised;

    public event Action<T>? OnObjectEventRaised
    {
        add { ThrowIfDefinition(); _onObjectEventRaised += value; }
        remove => _onObjectEventRaised -= value;
    }

    public void Add(T thing)
    {
        ThrowIfDefinition();
        if (Contains(thing)) return;
        Items.Add(thing);
        RaiseObjectEvent(thing);
        RaiseEvent();
    }

    public void Remove(T thing)
    {
        int index = IndexOf(thing);
        if (index < 0) return;
        Items.RemoveAt(index);
        RaiseObjectEvent(thing);
        RaiseEvent();
    }

    public void RaiseObjectEvent(T thing) => _onObjectEventRaised?.Invoke(thing);

    public void RaiseEvent() => _onEventRaised?.Invoke();

    // Members are compared by identity: a set of components must not merge two that compare equal.
    private bool Contains(T thing) => IndexOf(thing) >= 0;

    private int IndexOf(T thing)
    {
        for (int i = 0; i < Items.Count; i++)
            if (ReferenceEquals(Items[i], thing)) return i;
        return -1;
    }
}
