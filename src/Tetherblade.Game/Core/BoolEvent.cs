using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>A channel carrying one bool; same listener order and raise rules as <see cref="VoidEvent"/>.</summary>
public class BoolEvent : DataAsset
{
    // listeners belong to the scene: each scene subscribes to its own copy
    protected override bool HoldsRunState => true;

    private Action<bool>? _onEventRaised;

    public event Action<bool>? OnEventRaised
    {
        add { ThrowIfDefinition(); _onEventRaised += value; }
        remove => _onEventRaised -= value;
    }

    public void RaiseEvent(bool value) => _onEventRaised?.Invoke(value);
}
