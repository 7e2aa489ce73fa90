namespace Tetherblade.Engine;

/// <summary>How the world finds the collider pairs worth a close test.</summary>
public enum BroadPhaseKind
{
    /// <summary>Colliders are sorted into a uniform grid; only neighbours are tested.</summary>
    Grid,
    /// <summary>Every pair is tested; the reference the grid is checked and measured against.</summary>
    BruteForce,
}
