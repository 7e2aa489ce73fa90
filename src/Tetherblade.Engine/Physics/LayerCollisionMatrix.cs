using System.Collections.Concurrent;
using System.Text.Json;

namespace Tetherblade.Engine;

/// <summary>
/// Which layers collide with which. Read from <c>Settings/Physics.json</c> under the content folder, once per
/// folder, against the folder's layer names; without the file every layer collides with every layer. The
/// file names layers by name:
/// <code>
/// { "collidesOnlyWith": { "Gate": ["Player"] },
///   "ignore": [["Enemy", "EnemyProjectile"]] }
/// </code>
/// A layer under <c>collidesOnlyWith</c> collides with the listed layers only; each <c>ignore</c> pair does
/// not collide. A pair collides when no entry rules it out, from either side.
/// </summary>
public sealed class LayerCollisionMatrix
{
    public const string ResourcePath = "Settings/Physics.json";

    private static readonly ConcurrentDictionary<string, Entry> Cache = new(StringComparer.Ordinal);

    private readonly int[] _masks = new int[Layers.Count];

    public LayerCollisionMatrix()
    {
        for (int i = 0; i < _masks.Length; i++) _masks[i] = Layers.Everything;
    }

    public LayerCollisionMatrix(LayerCollisionMatrix other) => Array.Copy(other._masks, _masks, _masks.Length);

    /// <summary>Bit mask of the layers that <paramref name="layer"/> collides with.</summary>
    public int MaskOf(int layer) => (uint)layer < Layers.Count ? _masks[layer] : 0;

    public bool Collides(int a, int b) => (uint)a < Layers.Count && (uint)b < Layers.Count && (_masks[a] & (1 << b)) != 0;

    /// <summary>Bumped by every edit, so what was worked out from the matrix can notice.</summary>
    public int Version { get; private set; }

    public void SetCollides(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(a), "layers run from 0 to 31");
        if (collide) { _masks[a] |= 1 << b; _masks[b] |= 1 << a; }
        else { _masks[a] &= ~(1 << b); _masks[b] &= ~(1 << a); }
        Version++;
    }

    /// <summary>The matrix of a content folder, read on first request; null or a folder without the file gives
    /// the all-colliding matrix. Layer names are those of <paramref name="layers"/> (the folder's own table when
    /// null). Bad files throw with the file, the place in it and the reason.</summary>
    public static LayerCollisionMatrix ForContentRoot(string? contentRoot, LayerTable? layers = null)
    {
        if (string.IsNullOrEmpty(contentRoot)) return new LayerCollisionMatrix();
        string root = Path.GetFullPath(contentRoot);
        layers ??= ContentLibrary.For(root).Layers;
        var cached = Cache.GetOrAdd(root, static (r, table) => new Entry(table, Read(r, table)), layers);
        // a scene given other names than its folder's reads the file against them
        var matrix = cached.Layers.SameNames(layers) ? cached.Matrix : Read(root, layers);
        return new LayerCollisionMatrix(matrix);
    }

    private sealed record Entry(LayerTable Layers, LayerCollisionMatrix Matrix);

    private static LayerCollisionMatrix Read(string root, LayerTable layers)
    {
        string file = Path.Combine(root, "Settings", "Physics.json");
        return File.Exists(file) ? Parse(File.ReadAllText(file), file, layers) : new LayerCollisionMatrix();
    }

    /// <summary>Reads a matrix file naming the layers of <paramref name="layers"/> (the default table when null).</summary>
    public static LayerCollisionMatrix Parse(string json, string source, LayerTable? layers = null)
    {
        layers ??= LayerTable.Default;
        var m = new LayerCollisionMatrix();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw Bad(source, "$", e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "$", "expected an object");
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "collidesOnlyWith":
                        if (prop.Value.ValueKind != JsonValueKind.Object) throw Bad(source, "$.collidesOnlyWith", "expected an object of layer name → list of layer names");
                        foreach (var entry in prop.Value.EnumerateObject())
                        {
                            string path = $"$.collidesOnlyWith.{entry.Name}";
                            int layer = LayerOf(layers, entry.Name, source, path);
                            if (entry.Value.ValueKind != JsonValueKind.Array) throw Bad(source, path, "expected a list of layer names");
                            int allowed = 0, i = 0;
                            foreach (var item in entry.Value.EnumerateArray())
                                allowed |= 1 << LayerOf(layers, NameAt(item, source, $"{path}[{i}]"), source, $"{path}[{i++}]");
                            for (int other = 0; other < Layers.Count; other++)
                                if ((allowed & (1 << other)) == 0) m.SetCollides(layer, other, false);
                        }
                        break;
                    case "ignore":
                        if (prop.Value.ValueKind != JsonValueKind.Array) throw Bad(source, "$.ignore", "expected a list of [layer, layer] pairs");
                        int n = 0;
                        foreach (var pair in prop.Value.EnumerateArray())
                        {
                            string path = $"$.ignore[{n++}]";
                            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw Bad(source, path, "expected a pair of layer names");
                            int a = LayerOf(layers, NameAt(pair[0], source, path + "[0]"), source, path + "[0]");
                            int b = LayerOf(layers, NameAt(pair[1], source, path + "[1]"), source, path + "[1]");
                            m.SetCollides(a, b, false);
                        }
                        break;
                    default:
                        throw Bad(source, "$." + prop.Name, "unknown setting (expected collidesOnlyWith or ignore)");
                }
            }
        }
        return m;
    }

    private static string NameAt(JsonElement e, string source, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(source, path, "expected a layer name");

    private static int LayerOf(LayerTable layers, string name, string source, string path)
    {
        int l = layers.IndexOf(name);
        return l >= 0 ? l : throw Bad(source, path, $"unknown layer '{name}'");
    }

    private static InvalidDataException Bad(string source, string path, string reason) => new($"{source}: {path}: {reason}");
}
