namespace Tetherblade.Engine;

/// <summary>Which surface shader a material asks for, told once from its shader name.</summary>
public enum MaterialKind
{
    /// <summary>No shader name: the toon default.</summary>
    Toon,
    /// <summary>Ripples from the interactors' texture.</summary>
    Water,
    /// <summary>Tracks from the interactors' texture.</summary>
    Snow,
    /// <summary>Tufts that bend away from the player.</summary>
    Grass,
    /// <summary>A name the desktop has no shader for; the mesh draws as a plain shape.</summary>
    Other,
}
