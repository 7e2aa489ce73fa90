using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// A channel without payload. Listeners are called in subscription order; a raise calls the listeners that
/// were subscribed when it began, so a listener that subscribes or leaves during a raise counts from the next.
/// </summary>
public class VoidEvent : DataAsset
{
    // listeners belong to the scene: each scene subscribes to its own copy
    protected override bool HoldsRunState => true;

    private Action? _onEventRaised;

    public event Action? OnEventRaised
    {
        add { ThrowIfDefinition(); _onEventRaised += value; }
        remove => _onEventRaised -= value;
    }

    public void RaiseEvent() => _onEventRaised?.Invoke();
}
