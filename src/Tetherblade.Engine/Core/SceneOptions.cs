namespace Tetherblade.Engine;

/// <summary>How a scene is set up: its random seed, log, platform services and content folder.</summary>
public sealed class SceneOptions
{
    public int Seed { get; init; }
    public LogBook? Log { get; init; }
    public Platform? Platform { get; init; }
    public string? ContentRoot { get; init; }
}
