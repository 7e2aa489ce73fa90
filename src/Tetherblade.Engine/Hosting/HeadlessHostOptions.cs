using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>How a headless host sets up its scene.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>The content folder; the one beside the binaries when null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>A scene file to load at once ("Scenes/Main"), or null for an empty scene.</summary>
    public string? ScenePath { get; init; }

    public int Seed { get; init; }

    /// <summary>Seconds per frame; 1/60 by default.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Platform services; a fresh set with a scripted pointer when null.</summary>
    public Platform? Platform { get; init; }

    public LogBook? Log { get; init; }

    /// <summary>The per-user data folder (where the save file goes); tests give each host its own.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Assemblies whose component and asset types the content may name.</summary>
    public IReadOnlyList<Assembly> ContentAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>
    /// A content library of the host's own (the folder parsed afresh) instead of the process-wide one. Run
    /// state is the scene's either way; this is for tests that rewrite content between hosts.
    /// </summary>
    public bool IsolatedContent { get; init; }
}
