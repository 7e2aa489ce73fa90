namespace Tetherblade.Engine;

/// <summary>
/// The layer table in force, read from content, and name look-ups against it. Code that tests layers per
/// frame or per contact resolves its names once into a <see cref="LayerMask"/> against <see cref="Table"/>
/// and checks bits after that.
/// </summary>
public static class Layers
{
    private static volatile LayerTable _table = LayerTable.Default;

    public const int Count = LayerTable.Count;

    /// <summary>The table in force; replaced whole by <see cref="SetTable"/>.</summary>
    public static LayerTable Table => _table;

    /// <summary>Replaces the table; names missing from <paramref name="names"/> become unnamed. The same names
    /// again keep the table in force, so masks resolved against it stay current.</summary>
    public static void SetTable(IReadOnlyList<string> names)
    {
        var table = new LayerTable(names);
        if (!table.SameNames(_table)) _table = table;
    }

    /// <summary>The layer with that name, or −1.</summary>
    public static int NameToLayer(string name) => _table.IndexOf(name);

    public static string LayerToName(int layer) => _table.NameOf(layer);

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names) => GetMask((ReadOnlySpan<string>)names);

    /// <summary>As above, without an array per call: cheap enough for a per-frame path.</summary>
    public static int GetMask(params ReadOnlySpan<string> names) => _table.Mask(names);

    public const int Everything = ~0;
}
