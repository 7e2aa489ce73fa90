using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>A channel carrying one scene object; same listener order and raise rules as <see cref="VoidEvent"/>.</summary>
public class SceneObjectEvent : DataAsset
{
    // listeners belong to the scene: each scene subscribes to its own copy
    protected override bool HoldsRunState => true;

    private Action<SceneObject>? _onEventRaised;

    public event Action<SceneObject>? OnEventRaised
    {
        add { ThrowIfDefinition(); _onEventRaised += value; }
        remove => _onEventRaised -= value;
    }

    public void RaiseEvent(SceneObject value) => _onEventRaised?.Invoke(value);
}
