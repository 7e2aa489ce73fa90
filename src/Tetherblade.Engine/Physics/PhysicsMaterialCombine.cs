namespace Tetherblade.Engine;

/// <summary>How the values of the two materials of a contact are combined. When the two sides ask for
/// different modes, the later one in this list wins (Maximum over Multiply over Minimum over Average).</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
