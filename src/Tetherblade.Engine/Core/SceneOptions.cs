namespace Tetherblade.Engine;

/// <summary>How a scene is set up: its random seed, log, platform services, content folder and layer table.</summary>
public sealed class SceneOptions
{
    public int Seed { get; init; }
    public LogBook? Log { get; init; }
    public Platform? Platform { get; init; }
    public string? ContentRoot { get; init; }

    /// <summary>The layer names; when null, those of the content folder, else the default table.</summary>
    public LayerTable? Layers { get; init; }
}
