namespace Tetherblade.Engine;

/// <summary>How a body finds its contacts: at the end of each step, or along the whole path it moved.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>The path of the step is swept, so a fast body cannot pass through a thin collider.</summary>
    Continuous,
    /// <summary>The same sweep as <see cref="Continuous"/>; kept as its own name for content that asks for it.</summary>
    ContinuousDynamic,
}
