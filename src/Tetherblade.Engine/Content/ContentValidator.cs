namespace Tetherblade.Engine;

/// <summary>
/// Loads every file under a content folder and copies every template and scene file into a throwaway
/// scene, collecting all faults. Copies are assembled but never woken, so no game code runs and no shared
/// asset picks up listeners; assets come from a library of the validator's own. Then the names content and code
/// pass by text are checked against the code and the animator controllers (<see cref="ContentLinks"/>), and the
/// content rules run.
/// </summary>
public static class ContentValidator
{
    public static ContentReport ValidateAll(string root, IEnumerable<IContentRule>? extraRules = null)
    {
        var errors = new List<string>();
        var rules = ContentTypes.CreateRules();
        if (extraRules != null) rules.AddRange(extraRules);
        var previous = Scene.Current;
        ContentLibrary library;
        try { library = new ContentLibrary(root); }
        catch (ContentException e) { return new ContentReport(new[] { e.Message }, 1); }
        var files = library.ListFiles();
        var scene = new Scene(new SceneOptions { ContentRoot = library.Root, Log = new LogBook { Sink = null } });
        scene.SetService(library);
        var origins = new ContentOrigins();
        scene.SetService(origins);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // held open for the whole run: nothing copied here ever wakes
        scene.BeginAssembly();
        try
        {
            foreach (var file in files) Check(library, scene, file, rules, errors, origins, seen);
        }
        finally { previous?.MakeCurrent(); }
        return new ContentReport(errors, files.Count);
    }

    private static void Check(ContentLibrary library, Scene scene, string file, List<IContentRule> rules, List<string> errors,
        ContentOrigins origins, HashSet<string> seen)
    {
        string path = file[..^".json".Length];
        try
        {
            if (file.StartsWith("Assets/", StringComparison.Ordinal))
            {
                library.LoadAssetFor(path["Assets/".Length..], file, JsonPaths.Root);
                return;
            }
            if (file.StartsWith("Settings/", StringComparison.Ordinal))
            {
                var json = library.LoadJson(file);
                if (json is { ValueKind: System.Text.Json.JsonValueKind.Object } e && e.TryGetProperty("type", out var t)
                    && t.ValueKind == System.Text.Json.JsonValueKind.String && ContentTypes.Find(t.GetString()!) is { } type
                    && typeof(DataAsset).IsAssignableFrom(type))
                    library.LoadAssetFor(path, file, JsonPaths.Root);
                return;
            }
            Template? template;
            IReadOnlyList<SceneObject> objects;
            if (file.StartsWith("Scenes/", StringComparison.Ordinal))
            {
                template = null;
                objects = library.LoadScene(scene, path);
            }
            else
            {
                template = library.LoadTemplateFor(path, file, JsonPaths.Root)!;
                objects = new[] { template.Instantiate(scene) };
            }
            // names passed by text: widget calls, animator names, delayed calls
            ContentLinks.Check(objects, origins, file, errors, seen);
            var check = new ContentCheck(library, file, template, objects, errors);
            foreach (var rule in rules)
            {
                try { rule.Check(check); }
                catch (Exception x) when (x is not ContentException) { errors.Add($"{file}: rule {rule.GetType().Name} failed: {x.Message}"); }
            }
        }
        catch (ContentException x) { errors.Add(x.Message); }
    }
}
