namespace Tetherblade.Engine;

/// <summary>
/// A shared data object made in content and referenced by path: every reference to the same path within a
/// scene reaches the same instance. Loaded assets are configuration and do not change in play. Kinds that
/// change in play (<see cref="HoldsRunState"/>: a channel's listeners, a set's members, a variable's value)
/// keep the loaded instance as the definition; each scene plays with a copy of its own (<see cref="SceneAssets"/>).
/// </summary>
public abstract class DataAsset
{
    /// <summary>The resource path it was loaded from ("Events/StartEvent"), or empty when made in code.</summary>
    public string AssetPath { get; internal set; } = "";

    public string Name => AssetPath.Length == 0 ? GetType().Name : AssetPath[(AssetPath.LastIndexOf('/') + 1)..];

    /// <summary>True for kinds whose instances change in play; the scene, not content, owns those.</summary>
    protected internal virtual bool HoldsRunState => false;

    /// <summary>The loaded instance of a run-state kind: content's definition, never played with.</summary>
    public bool IsDefinition { get; internal set; }

    /// <summary>For a scene's copy, the definition it was made from.</summary>
    public DataAsset? CopyOf { get; internal set; }

    /// <summary>Where a definition was read from, so scenes can bind copies from the same content.</summary>
    internal AssetSource? Source { get; set; }

    /// <summary>Runs once after the content fields are bound.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>Refuses run-time changes to content's definition: scenes that shared it would see each other.</summary>
    protected void ThrowIfDefinition()
    {
        if (IsDefinition)
            throw new InvalidOperationException($"{this} is the content definition, shared by every scene; play with the scene's copy (Scene.Assets)");
    }

    public override string ToString() => $"{GetType().Name}({AssetPath})";
}
