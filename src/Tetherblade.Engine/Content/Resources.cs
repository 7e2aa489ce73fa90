namespace Tetherblade.Engine;

/// <summary>
/// Loading by resource path through the current scene's content library (its service, else the library of
/// its content folder, else the folder beside the binaries). A missing file gives null, never an exception;
/// bad content and paths outside the content folder raise a ContentException.
/// </summary>
public static class Resources
{
    /// <summary>The template at a path ("Prefabs/Levels/Level_1"), or null when there is none.</summary>
    public static Template? Load(string path) => Library.LoadTemplate(path);

    /// <summary>The asset at a path as the current scene plays with it (its own copy of a run-state kind).</summary>
    public static T? LoadAsset<T>(string path) where T : DataAsset
    {
        var asset = Library.LoadAsset<T>(path);
        var scene = Scene.Current;
        return asset != null && scene != null ? scene.Assets.Of(asset) : asset;
    }

    /// <summary>The library the current scene loads from; set on the scene as a service on first use.</summary>
    public static ContentLibrary Library
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return ContentLibrary.For(ContentLibrary.DefaultRoot);
            var lib = scene.TryGetService<ContentLibrary>();
            if (lib != null) return lib;
            lib = ContentLibrary.For(scene.ContentRoot ?? ContentLibrary.DefaultRoot);
            scene.SetService(lib);
            return lib;
        }
    }
}
