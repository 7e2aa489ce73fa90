namespace Tetherblade.Engine;

/// <summary>
/// A scene's own copies of the data assets that hold run state, one per definition, made from the same
/// content the first time the scene binds that path and dropped with the scene. Two scenes built from one
/// content library therefore never share a listener, a set member or a variable's value.
/// </summary>
public sealed class SceneAssets
{
    private readonly Dictionary<DataAsset, DataAsset> _copies = new(ReferenceEqualityComparer.Instance);

    internal SceneAssets() { }

    /// <summary>The scene's instance of <paramref name="asset"/>: its own copy for a run-state definition (or
    /// for another scene's copy), the asset itself for configuration and for assets made in code.</summary>
    public T Of<T>(T asset) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(asset);
        var definition = asset.CopyOf ?? asset;
        if (!definition.IsDefinition) return asset;
        if (_copies.TryGetValue(definition, out var copy)) return (T)copy;
        var source = definition.Source ?? throw new InvalidOperationException($"{definition} has no content to copy");
        return (T)source.Library.CopyAsset(definition, source, this);
    }

    /// <summary>Number of copies made so far (for tests and diagnostics).</summary>
    public int Count => _copies.Count;

    internal void Add(DataAsset definition, DataAsset copy) => _copies[definition] = copy;

    internal void Remove(DataAsset definition) => _copies.Remove(definition);
}
