using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>A channel carrying one scene object; same listener order and raise rules as <see cref="VoidEvent"/>.</summary>
public class SceneObjectEvent : DataAsset
{
    public event Action<SceneObject>? OnEventRaised;

    public void RaiseEvent(SceneObject value) => OnEventRaised?.Invoke(value);
}
