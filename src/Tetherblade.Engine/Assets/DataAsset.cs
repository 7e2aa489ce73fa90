namespace Tetherblade.Engine;

/// <summary>
/// A shared data object made in content and referenced by path: every reference to the same path reaches
/// the same instance, which lives for the whole run.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The resource path it was loaded from ("Events/StartEvent"), or empty when made in code.</summary>
    public string AssetPath { get; internal set; } = "";

    public string Name => AssetPath.Length == 0 ? GetType().Name : AssetPath[(AssetPath.LastIndexOf('/') + 1)..];

    /// <summary>Runs once after the content fields are bound.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => $"{GetType().Name}({AssetPath})";
}
