using System.Collections.Concurrent;
using System.Text.Json;

namespace Tetherblade.Engine;

/// <summary>
/// The content of one folder: parsed templates, data assets and raw settings files, each loaded once and
/// cached. <see cref="For"/> gives one library per folder for the whole process. What it holds is
/// configuration, the same for every scene; the run-state kinds of data asset are definitions from which each
/// scene binds its own copy (<see cref="SceneAssets"/>), so scenes share no live state through it.
/// Paths never leave the folder: a path that tries to is a ContentException, a missing file is "no resource".
/// </summary>
public sealed class ContentLibrary
{
    private static readonly ConcurrentDictionary<string, ContentLibrary> Shared = new(StringComparer.Ordinal);

    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = ContentLimits.MaxJsonDepth };

    // one gate for all loading: nested loads re-enter it on the same thread
    private readonly object _gate = new();
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement?> _json = new(StringComparer.Ordinal);
    // the templates being parsed, outermost first: nested templates load inside their parent's parse
    private readonly List<(string Full, string Path)> _parsing = new();

    /// <summary>
    /// A library of its own, with its own parsed files. Games use <see cref="For"/>; tools and tests that
    /// read a folder that may change under them make their own.
    /// </summary>
    public ContentLibrary(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var layers = File.Exists(Path.Combine(Root, "Settings", LayersFile)) ? LoadJson("Settings/" + LayersFile) : null;
        Layers = layers != null ? ReadLayers(layers.Value, "Settings/" + LayersFile) : LayerTable.Default;
    }

    private const string LayersFile = "Layers.json";

    /// <summary>The folder's layer names (<c>Settings/Layers.json</c>, else the default table). Templates
    /// resolve layer names against it; scenes made from this folder take it as their table.</summary>
    public LayerTable Layers { get; }

    /// <summary>The process-wide library of a content folder.</summary>
    public static ContentLibrary For(string root)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (Shared.TryGetValue(full, out var lib)) return lib;
        lock (Shared)
        {
            if (Shared.TryGetValue(full, out lib)) return lib;
            lib = new ContentLibrary(full);
            Shared[full] = lib;
            return lib;
        }
    }

    /// <summary>The content folder copied beside the running binaries.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Full path of the content folder.</summary>
    public string Root { get; }

    /// <summary>The template at a resource path ("Prefabs/Levels/Level_1"), or null when there is no such file.</summary>
    public Template? LoadTemplate(string path) => LoadTemplateFor(path, path, JsonPaths.Root);

    internal Template? LoadTemplateFor(string path, string fromFile, string fromPath)
    {
        string full = ContentPaths.Resolve(Root, path, ".json", fromFile, fromPath);
        lock (_gate)
        {
            if (_templates.TryGetValue(full, out var cached))
            {
                // a template parsed earlier still adds its own depth to the one being parsed now
                if (cached != null && _parsing.Count + cached.Depth > ContentLimits.MaxTemplateNesting)
                    throw new ContentException(fromFile, fromPath, $"templates nest more than {ContentLimits.MaxTemplateNesting} deep: {Chain(cached.DeepestChain)}");
                return cached;
            }
            string resource = TrimExtension(path);
            if (IsParsing(full))
                throw new ContentException(fromFile, fromPath, $"template '{resource}' contains itself (a cycle of nested templates: {Chain(new[] { resource })})");
            // misses are not remembered: a tool may write the file later in the run
            if (!File.Exists(full)) return null;
            if (_parsing.Count >= ContentLimits.MaxTemplateNesting)
                throw new ContentException(fromFile, fromPath, $"templates nest more than {ContentLimits.MaxTemplateNesting} deep: {Chain(new[] { resource })}");
            string file = ContentPaths.Relative(Root, full);
            _parsing.Add((full, resource));
            try
            {
                using var doc = Parse(full, file);
                var template = new Template(this, TrimExtension(path), file);
                var parser = new TemplateParser(this, file);
                template.RootNode = parser.ParseNode(doc.RootElement.Clone(), JsonPaths.Root, Path.GetFileNameWithoutExtension(full));
                var below = parser.Deepest?.DeepestChain ?? Array.Empty<string>();
                var chain = new string[below.Length + 1];
                chain[0] = template.Path;
                below.CopyTo(chain, 1);
                template.DeepestChain = chain;
                _templates[full] = template;
                return template;
            }
            finally { _parsing.RemoveAt(_parsing.Count - 1); }
        }
    }

    private bool IsParsing(string full)
    {
        for (int i = 0; i < _parsing.Count; i++)
            if (_parsing[i].Full == full) return true;
        return false;
    }

    /// <summary>The nesting that led here, outermost first, followed by the templates asked for below it.</summary>
    private string Chain(string[] below)
    {
        var names = new List<string>(_parsing.Count + below.Length);
        for (int i = 0; i < _parsing.Count; i++) names.Add(_parsing[i].Path);
        names.AddRange(below);
        return string.Join(" → ", names);
    }

    /// <summary>The shared data asset at a path ("Events/StartEvent" in Assets/, "Settings/…" in Settings/), or null
    /// when there is no such file. Throws a ContentException when it is of another type.</summary>
    public T? LoadAsset<T>(string path) where T : DataAsset
    {
        var asset = LoadAssetFor(path, path, JsonPaths.Root);
        if (asset == null) return null;
        return asset as T ?? throw new ContentException(AssetFileName(path), "$.type", $"asset '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    internal string AssetFileName(string path) => (path.StartsWith("Settings/", StringComparison.Ordinal) ? path : "Assets/" + path) + ".json";

    internal DataAsset? LoadAssetFor(string path, string fromFile, string fromPath)
    {
        ContentPaths.Validate(path, fromFile, fromPath);
        string full = ContentPaths.Resolve(Root, AssetFileName(path), "", fromFile, fromPath);
        lock (_gate)
        {
            if (_assets.TryGetValue(full, out var cached)) return cached;
            if (!File.Exists(full)) return null;
            string file = ContentPaths.Relative(Root, full);
            using var doc = Parse(full, file);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, JsonPaths.Root, $"a data asset is a JSON object, not {ValueReader.Kind(e)}");
            if (!e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new ContentException(file, JsonPaths.Root, "a data asset needs a \"type\" naming its class");
            string name = typeName.GetString()!;
            var type = ContentTypes.Find(name);
            if (type == null) throw new ContentException(file, "$.type", $"unknown data asset type '{name}'");
            if (!typeof(DataAsset).IsAssignableFrom(type)) throw new ContentException(file, "$.type", $"'{name}' is a component, not a data asset");
            var members = TypeMembers.Of(type);
            var asset = (DataAsset)members.Create();
            asset.AssetPath = TrimExtension(path);
            // cached before binding, so assets that refer to each other get the one instance
            _assets[full] = asset;
            try
            {
                ValueReader.BindObject(asset, members, e, new ReadContext(this, file, null), JsonPaths.Root, skip: "type");
                asset.OnLoaded();
                if (asset.HoldsRunState)
                {
                    asset.Source = new AssetSource(this, file, e.Clone());
                    asset.IsDefinition = true;
                }
            }
            catch (Exception x)
            {
                _assets.Remove(full);
                if (x is ContentException) throw;
                throw new ContentException(file, JsonPaths.Root, $"{name}.OnLoaded failed: {x.Message}", x);
            }
            return asset;
        }
    }

    /// <summary>A scene's copy of a run-state definition, bound from the definition's own content.</summary>
    internal DataAsset CopyAsset(DataAsset definition, AssetSource source, SceneAssets assets)
    {
        var members = TypeMembers.Of(definition.GetType());
        var copy = (DataAsset)members.Create();
        copy.AssetPath = definition.AssetPath;
        copy.CopyOf = definition;
        // registered before binding, so copies that refer to each other get the one instance
        assets.Add(definition, copy);
        try
        {
            ValueReader.BindObject(copy, members, source.Json, new ReadContext(this, source.File, null, assets), JsonPaths.Root, skip: "type");
            copy.OnLoaded();
        }
        catch
        {
            assets.Remove(definition);
            throw;
        }
        return copy;
    }

    /// <summary>A raw JSON file with its extension ("Settings/Physics.json"), or null when it does not exist.</summary>
    public JsonElement? LoadJson(string path)
    {
        string full = ContentPaths.Resolve(Root, path, "", path, JsonPaths.Root);
        lock (_gate)
        {
            if (_json.TryGetValue(full, out var cached)) return cached;
            if (!File.Exists(full)) return null;
            string file = ContentPaths.Relative(Root, full);
            using var doc = Parse(full, file);
            var root = doc.RootElement.Clone();
            _json[full] = root;
            return root;
        }
    }

    /// <summary>A raw JSON file read into a plain record, or default when it does not exist.</summary>
    public T? LoadJson<T>(string path)
    {
        var e = LoadJson(path);
        if (e == null) return default;
        try { return e.Value.Deserialize<T>(new JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException x) { throw new ContentException(path, x.Path ?? JsonPaths.Root, x.Message, x); }
    }

    /// <summary>
    /// Makes the top-level objects of a scene file (a template whose root's children are the scene's roots)
    /// in one assembly, so every object is bound before any wakes. References are by path from the scene's
    /// top level ("GameUI/StartScreen").
    /// </summary>
    public IReadOnlyList<SceneObject> LoadScene(Scene scene, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var template = LoadTemplate(path) ?? throw new ContentException(TrimExtension(path) + ".json", JsonPaths.Root, $"no scene '{path}'");
        var node = template.RootNode;
        if (node.Components.Count > 0)
            throw new ContentException(template.File, "$.components", "a scene file's root stands for the scene itself and cannot have components");
        if (scene.TryGetService<ContentLibrary>() == null) scene.SetService(this);
        var builder = new TemplateBuilder(scene, this);
        var scope = new RefScope { Tops = new List<SceneObject>(node.Children.Count) };
        scene.BeginAssembly();
        bool ok = false;
        try
        {
            for (int i = 0; i < node.Children.Count; i++) scope.Tops.Add(builder.Build(node.Children[i], null, scope));
            builder.BindAll();
            ok = true;
            return scope.Tops;
        }
        finally
        {
            if (!ok) builder.DiscardCreated();
            scene.EndAssembly();
        }
    }

    /// <summary>Every JSON file of the folder, as content-relative paths with extension, sorted.</summary>
    public List<string> ListFiles()
    {
        var list = new List<string>();
        if (!Directory.Exists(Root)) return list;
        foreach (var f in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories)) list.Add(ContentPaths.Relative(Root, f));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static JsonDocument Parse(string full, string file)
    {
        try
        {
            return JsonDocument.Parse(ReadBounded(full, file), JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}" : "";
            throw new ContentException(file, e.Path ?? JsonPaths.Root, $"malformed JSON{where}: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new ContentException(file, JsonPaths.Root, $"cannot read the file: {e.Message}", e);
        }
    }

    /// <summary>The file's bytes, refusing it before reading past the size limit (a stray link to a device
    /// or a generated file gone wrong).</summary>
    private static ReadOnlyMemory<byte> ReadBounded(string full, string file)
    {
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[stream.CanSeek ? (int)Math.Min(stream.Length + 1, ContentLimits.MaxFileBytes + 1L) : 64 * 1024];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (used > ContentLimits.MaxFileBytes)
                    throw new ContentException(file, JsonPaths.Root, $"the file is larger than the limit of {ContentLimits.MaxFileBytes / (1024 * 1024)} MiB");
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, ContentLimits.MaxFileBytes + 1L));
            }
            int n = stream.Read(buffer, used, buffer.Length - used);
            if (n == 0)
            {
                // editors may save a byte-order mark, which the reader does not skip
                int start = used >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
                return buffer.AsMemory(start, used - start);
            }
            used += n;
        }
    }

    private static LayerTable ReadLayers(JsonElement e, string file)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ContentException(file, JsonPaths.Root, $"the layer table is a list of names, not {ValueReader.Kind(e)}");
        if (e.GetArrayLength() > LayerTable.Count) throw new ContentException(file, JsonPaths.Root, $"at most {LayerTable.Count} layers, got {e.GetArrayLength()}");
        var names = new List<string>(LayerTable.Count);
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new ContentException(file, JsonPaths.Index(JsonPaths.Root, i), $"a layer name is a string, not {ValueReader.Kind(item)}");
            string name = item.GetString()!;
            if (name.Length > 0 && names.Contains(name)) throw new ContentException(file, JsonPaths.Index(JsonPaths.Root, i), $"layer name '{name}' is used twice");
            names.Add(name);
            i++;
        }
        return new LayerTable(names);
    }

    private static string TrimExtension(string path) => path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;

    public override string ToString() => $"ContentLibrary({Root})";
}
