namespace Tetherblade.Engine;

/// <summary>
/// One set of layer names (0–31), as <c>Settings/Layers.json</c> gives them. Immutable: a new table replaces
/// the old one whole, so whatever resolved names against a table can tell by reference whether it is stale.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;

    private readonly string[] _names;

    /// <summary>The table used before any content is read.</summary>
    public static LayerTable Default { get; } = new(DefaultNames());

    /// <summary>Names missing from <paramref name="names"/> become unnamed.</summary>
    public LayerTable(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count > Count) throw new ArgumentException("at most 32 layers");
        _names = new string[Count];
        for (int i = 0; i < Count; i++) _names[i] = i < names.Count ? names[i] ?? "" : "";
    }

    private static string[] DefaultNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        n[8] = "Enemy"; n[9] = "Player"; n[10] = "PlayerWeapon"; n[11] = "EnemyWeapon"; n[12] = "Gate";
        n[13] = "Ground"; n[14] = "Obstacle"; n[15] = "Projectile"; n[16] = "Wall"; n[17] = "EnemyProjectile";
        return n;
    }

    public bool SameNames(LayerTable other) => _names.AsSpan().SequenceEqual(other._names);

    /// <summary>The layer with that name, or −1.</summary>
    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string NameOf(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public LayerMask Mask(params ReadOnlySpan<string> names)
    {
        var mask = LayerMask.None;
        foreach (var name in names) mask |= LayerMask.Of(IndexOf(name));
        return mask;
    }
}
