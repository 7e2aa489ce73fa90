using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// A channel without payload. Listeners are called in subscription order; a raise calls the listeners that
/// were subscribed when it began, so a listener that subscribes or leaves during a raise counts from the next.
/// </summary>
public class VoidEvent : DataAsset
{
    public event Action? OnEventRaised;

    public void RaiseEvent() => OnEventRaised?.Invoke();
}
