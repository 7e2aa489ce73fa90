namespace Tetherblade.Engine;

/// <summary>What a content rule looks at: one file's copy, and where it reports faults.</summary>
public sealed class ContentCheck
{
    private readonly List<string> _errors;

    internal ContentCheck(ContentLibrary library, string file, Template? template, IReadOnlyList<SceneObject> objects, List<string> errors)
    {
        Library = library;
        File = file;
        Template = template;
        Objects = objects;
        _errors = errors;
    }

    public ContentLibrary Library { get; }

    /// <summary>The file relative to the content folder ("Prefabs/Levels/Level_1.json").</summary>
    public string File { get; }

    /// <summary>The template, or null for a scene file.</summary>
    public Template? Template { get; }

    /// <summary>The copy's top objects: the template's root, or a scene file's root objects.</summary>
    public IReadOnlyList<SceneObject> Objects { get; }

    public bool IsScene => Template == null;

    /// <summary>Resource path of a template file ("Prefabs/Levels/Level_1").</summary>
    public string ResourcePath => File.EndsWith(".json", StringComparison.Ordinal) ? File[..^5] : File;

    public void Error(string message) => _errors.Add($"{File}: {message}");
}
