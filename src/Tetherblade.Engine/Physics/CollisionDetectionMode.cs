namespace Tetherblade.Engine;

/// <summary>How a body finds its contacts: at the end of each step, or along the whole path it moved.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>The path of each step is swept against static and kinematic colliders, so a fast body cannot
    /// pass through a thin wall.</summary>
    Continuous,
    /// <summary>As <see cref="Continuous"/>, and the sweep also meets other dynamic bodies where they stand
    /// (a fast shot does not pass through a moving figure).</summary>
    ContinuousDynamic,
}
