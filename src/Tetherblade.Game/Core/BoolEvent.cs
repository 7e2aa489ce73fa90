using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>A channel carrying one bool; same listener order and raise rules as <see cref="VoidEvent"/>.</summary>
public class BoolEvent : DataAsset
{
    public event Action<bool>? OnEventRaised;

    public void RaiseEvent(bool value) => OnEventRaised?.Invoke(value);
}
