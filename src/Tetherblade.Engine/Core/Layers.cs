namespace Tetherblade.Engine;

/// <summary>
/// Name look-ups against the current scene's layer table (the default table when no scene is current). The
/// table belongs to the scene, read from its content folder when the scene is made; code that holds its
/// scene can ask <see cref="Scene.Layers"/> directly. Per-frame and per-contact code resolves its names once
/// into a <see cref="LayerMask"/> and checks bits after that.
/// </summary>
public static class Layers
{
    public const int Count = LayerTable.Count;

    /// <summary>The current scene's table.</summary>
    public static LayerTable Table => Scene.Current?.Layers ?? LayerTable.Default;

    /// <summary>The layer with that name, or −1.</summary>
    public static int NameToLayer(string name) => Table.IndexOf(name);

    public static string LayerToName(int layer) => Table.NameOf(layer);

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names) => GetMask((ReadOnlySpan<string>)names);

    /// <summary>As above, without an array per call: cheap enough for a per-frame path.</summary>
    public static int GetMask(params ReadOnlySpan<string> names) => Table.Mask(names);

    public const int Everything = ~0;
}
