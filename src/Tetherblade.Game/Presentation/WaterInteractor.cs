using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// The source of the water and snow ripples; it follows <see cref="target"/>.
/// The rest of the class (render texture, shader globals) comes with the environment effects feature.
/// </summary>
public class WaterInteractor : Component
{
    public SceneObject? target;
}
