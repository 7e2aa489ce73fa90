namespace Tetherblade.Engine;

/// <summary>The table of layer names (0–31), read from content; and masks built from names.</summary>
public static class Layers
{
    private static volatile string[] _names = DefaultNames();

    public const int Count = 32;

    private static string[] DefaultNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        n[8] = "Enemy"; n[9] = "Player"; n[10] = "PlayerWeapon"; n[11] = "EnemyWeapon"; n[12] = "Gate";
        n[13] = "Ground"; n[14] = "Obstacle"; n[15] = "Projectile"; n[16] = "Wall"; n[17] = "EnemyProjectile";
        return n;
    }

    /// <summary>Replaces the table; names missing from <paramref name="names"/> become unnamed.</summary>
    public static void SetTable(IReadOnlyList<string> names)
    {
        if (names.Count > Count) throw new ArgumentException("at most 32 layers");
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = i < names.Count ? names[i] ?? "" : "";
        _names = n;
    }

    /// <summary>The layer with that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        var n = _names;
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (n[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names) => GetMask((ReadOnlySpan<string>)names);

    /// <summary>As above, without an array per call: cheap enough for a per-frame path.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int l = NameToLayer(name);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}
