using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// A loaded template: a stored object tree that game code copies into the scene. Copies are assembled whole
/// (objects, components, content values, references) before any Awake or OnEnable runs.
/// </summary>
public sealed class Template
{
    internal Template(ContentLibrary library, string path, string file)
    {
        Library = library;
        Path = path;
        File = file;
    }

    public ContentLibrary Library { get; }

    /// <summary>The resource path ("Prefabs/Gate").</summary>
    public string Path { get; }

    /// <summary>The file relative to the content folder ("Prefabs/Gate.json").</summary>
    public string File { get; }

    internal TemplateNode RootNode { get; set; } = null!;

    /// <summary>The longest chain of nested templates from this one down, itself first.</summary>
    internal string[] DeepestChain { get; set; } = Array.Empty<string>();

    /// <summary>Levels of templates in the copy, counting this one.</summary>
    internal int Depth => DeepestChain.Length;

    /// <summary>The name the copy's root gets.</summary>
    public string Name => RootNode.Name ?? RootNode.Nested?.Name ?? "Object";

    /// <summary>A copy at the template's own position and rotation, at the scene's top level.</summary>
    public SceneObject Instantiate() => Build(CurrentScene(), null, null, null);

    /// <summary>A top-level copy placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation) => Build(CurrentScene(), null, position, rotation);

    /// <summary>A copy under <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public SceneObject Instantiate(Transform parent) => Build(parent.SceneObject.Scene, parent, null, null);

    /// <summary>A copy under <paramref name="parent"/> placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Transform? parent, Vector3 position, Quaternion rotation) =>
        Build(parent?.SceneObject.Scene ?? CurrentScene(), parent, position, rotation);

    /// <summary>A top-level copy in a given scene (hosts and tools that hold more than one scene).</summary>
    public SceneObject Instantiate(Scene scene) => Build(scene, null, null, null);

    public SceneObject Instantiate(Scene scene, Vector3 position, Quaternion rotation) => Build(scene, null, position, rotation);

    private static Scene CurrentScene() => Scene.Current ?? throw new InvalidOperationException("no current scene to copy the template into");

    private SceneObject Build(Scene scene, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var builder = new TemplateBuilder(scene, Library);
        scene.BeginAssembly();
        bool ok = false;
        try
        {
            var root = builder.Build(RootNode, parent, new RefScope());
            builder.BindAll();
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            ok = true;
            return root;
        }
        finally
        {
            if (!ok) builder.DiscardCreated();
            scene.EndAssembly();
        }
    }

    public override string ToString() => $"Template({Path})";
}
