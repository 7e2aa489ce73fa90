/*
 * Turns the JSON of one template file into the TemplateNode tree from which TemplateBuilder makes
 * copies. ParseNode reads an object, calls itself for children, passes components to
 * ParseComponent and override keys to ParseOverrides, and loads nested templates through the
 * library. Keys, type names and member names are checked here, but field values stay raw
 * JsonElements that ValueReader converts when a copy is bound, so the JsonDocument behind them
 * must not be disposed before then. The first problem throws a ContentException with the file and
 * JSON path. Deepest builds up over the whole tree and is final only once the root ParseNode call
 * returns.
 */
using System.Numerics;
using System.Text.Json;

namespace Tetherblade.Engine;

/// <summary>Reads a template file's object tree into <see cref="TemplateNode"/>s, checking names and types.</summary>
internal sealed class TemplateParser
{
    private readonly ContentLibrary _library;
    private readonly string _file;
    /// <summary>
    /// One set can serve every nesting level because CheckDuplicates clears it first and is done
    /// with it before any child is parsed.
    /// </summary>
    private readonly HashSet<string> _seenKeys = new(StringComparer.Ordinal);

    public TemplateParser(ContentLibrary library, string file)
    {
        _library = library;
        _file = file;
    }

    /// <summary>The nested template with the deepest chain of its own, once the file is parsed.</summary>
    public Template? Deepest { get; private set; }

    /// <summary>
    /// The default name applies only to a node without a template. A nested node that gives no name
    /// keeps Name null, and TemplateBuilder then leaves the nested root's own name in place.
    /// </summary>
    public TemplateNode ParseNode(JsonElement e, string path, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"an object is described by a JSON object, not {ValueReader.Kind(e)}");
        CheckDuplicates(e, path);
        var node = new TemplateNode { File = _file, JsonPath = path };
        // Looked up ahead of the loop so that key order does not matter: "set" is accepted even
        // when it stands before "template".
        bool nested = e.TryGetProperty("template", out var templateRef);
        if (nested)
        {
            string at = JsonPaths.Member(path, "template");
            if (templateRef.ValueKind != JsonValueKind.String) throw Fail(at, $"'template' takes a path string, not {ValueReader.Kind(templateRef)}");
            string nestedPath = templateRef.GetString()!;
            node.Nested = _library.LoadTemplateFor(nestedPath, _file, at)
                ?? throw Fail(at, $"no template '{nestedPath}' ({nestedPath}.json does not exist)");
            // The comparison is strict, so of two templates with equal depth the first one met
            // stays. Children go through this same parser, so their nested templates compete as
            // well.
            if (Deepest == null || node.Nested.Depth > Deepest.Depth) Deepest = node.Nested;
        }
        else node.Name = defaultName;

        // A key that is left out leaves its nullable field unset, and the builder then keeps what
        // the object already has. Writing null does not do the same: the readers below refuse it.
        foreach (var p in e.EnumerateObject())
        {
            string at = JsonPaths.Member(path, p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "template": break;
                case "name": node.Name = String(v, at); break;
                case "tag": node.Tag = String(v, at); break;
                case "layer": node.Layer = ReadLayer(v, at); break;
                case "active": node.Active = v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(at, $"'active' is true or false, not {ValueReader.Kind(v)}") }; break;
                case "position": node.Position = Vector(v, at); break;
                case "rotation": node.Rotation = Vector(v, at); break;
                // A single number scales evenly: 2 becomes (2, 2, 2).
                case "scale": node.Scale = v.ValueKind == JsonValueKind.Number ? new Vector3(v.GetSingle()) : Vector(v, at); break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(at, $"'components' is a list, not {ValueReader.Kind(v)}");
                    int ci = 0;
                    foreach (var c in v.EnumerateArray()) { node.Components.Add(ParseComponent(c, JsonPaths.Index(at, ci))); ci++; }
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(at, $"'children' is a list, not {ValueReader.Kind(v)}");
                    int i = 0;
                    foreach (var c in v.EnumerateArray()) { node.Children.Add(ParseNode(c, JsonPaths.Index(at, i), "Object")); i++; }
                    break;
                // Without a template there is no copy to override, so the guard lets "set" drop to
                // the unknown-key error.
                case "set" when nested:
                    ParseOverrides(node, v, at);
                    break;
                default:
                    throw Fail(at, nested
                        ? $"unknown key '{p.Name}' on a nested template (name, tag, layer, active, position, rotation, scale, components, children, set)"
                        : $"unknown key '{p.Name}' on an object (name, tag, layer, active, position, rotation, scale, components, children, template)");
            }
        }
        return node;
    }

    private ComponentSpec ParseComponent(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"a component is a JSON object, not {ValueReader.Kind(e)}");
        CheckDuplicates(e, path);
        if (!e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail(path, "a component needs a \"type\" naming its class");
        string name = typeName.GetString()!;
        var type = ContentTypes.Find(name);
        if (type == null) throw Fail(JsonPaths.Member(path, "type"), $"unknown component type '{name}'");
        if (!typeof(Component).IsAssignableFrom(type)) throw Fail(JsonPaths.Member(path, "type"), $"'{name}' is a data asset, not a component");
        var spec = new ComponentSpec { Type = type, JsonPath = path };
        var members = TypeMembers.Of(type);
        foreach (var p in e.EnumerateObject())
        {
            string at = JsonPaths.Member(path, p.Name);
            if (p.NameEquals("type")) continue;
            // The key drives the component's own flag only if the type has no content member
            // called "enabled". If it has one, the key is bound as that ordinary field and
            // spec.Enabled stays null.
            if (p.NameEquals("enabled") && members.Find("enabled") == null)
            {
                spec.Enabled = p.Value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(at, $"'enabled' is true or false, not {ValueReader.Kind(p.Value)}") };
                continue;
            }
            var m = members.Find(p.Name) ?? throw Fail(at, $"unknown field '{p.Name}' on {type.Name}");
            // Only the name is settled here; a value of the wrong type is reported when a copy is
            // bound. Fields keep file order, which is also the order in which they are set.
            spec.Fields.Add(new FieldSpec { Member = m, Value = p.Value, JsonPath = at });
        }
        return spec;
    }

    /// <summary>
    /// Splits each key at its last slash, then at the first dot after it. "Arm/Hand/Light.range"
    /// gives object path "Arm/Hand", type "Light" and field "range"; "Light.range" gives an empty
    /// object path. Whether the object and component exist is not checked here, since
    /// TemplateBuilder resolves them in the finished copy.
    /// </summary>
    private void ParseOverrides(TemplateNode node, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(path, $"'set' is an object of \"Type.field\" keys, not {ValueReader.Kind(v)}");
        CheckDuplicates(v, path);
        foreach (var p in v.EnumerateObject())
        {
            string at = JsonPaths.Member(path, p.Name);
            string key = p.Name;
            int slash = key.LastIndexOf('/');
            string objectPath = slash < 0 ? "" : key[..slash];
            string member = slash < 0 ? key : key[(slash + 1)..];
            int dot = member.IndexOf('.');
            // Refuses a missing dot ("Light"), an empty type (".range") and an empty field
            // ("Light.").
            if (dot <= 0 || dot == member.Length - 1) throw Fail(at, $"'{key}' is not of the form \"Type.field\" or \"Child/Path/Type.field\"");
            string typeName = member[..dot], fieldName = member[(dot + 1)..];
            var type = ContentTypes.Find(typeName);
            if (type == null || !typeof(Component).IsAssignableFrom(type)) throw Fail(at, $"unknown component type '{typeName}'");
            // A member the type itself calls "enabled" wins. Otherwise the shared ComponentEnabled
            // binding stands in, so the flag travels as an ordinary override.
            var m = TypeMembers.Of(type).Find(fieldName) ?? (fieldName == "enabled" ? TypeMembers.ComponentEnabled : null)
                ?? throw Fail(at, $"unknown field '{fieldName}' on {type.Name}");
            node.Overrides.Add(new FieldOverride
            {
                ObjectPath = objectPath,
                ComponentType = type,
                Field = new FieldSpec { Member = m, Value = p.Value, JsonPath = at },
            });
        }
    }

    private int ReadLayer(JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // The cast to uint turns a negative number into a very large one, so one comparison
            // covers both ends: -1 fails just as 32 does. A fraction such as 2.5 already fails
            // TryGetInt32.
            if (v.TryGetInt32(out int n) && (uint)n < Layers.Count) return n;
            throw Fail(at, $"layer {v.GetRawText()} is not in 0…31");
        }
        if (v.ValueKind != JsonValueKind.String) throw Fail(at, $"'layer' is a layer name or number, not {ValueReader.Kind(v)}");
        string name = v.GetString()!;
        int layer = _library.Layers.IndexOf(name);
        return layer >= 0 ? layer : throw Fail(at, $"unknown layer '{name}' (see Settings/Layers.json)");
    }

    private string String(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(at, $"expected a string, got {ValueReader.Kind(v)}");

    private Vector3 Vector(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail(at, $"expected [x, y, z], got {ValueReader.Kind(v)}");
        var r = new float[3];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Fail(JsonPaths.Index(at, i), $"expected a number, got {ValueReader.Kind(item)}");
            r[i++] = item.GetSingle();
        }
        return new Vector3(r[0], r[1], r[2]);
    }

    /// <summary>
    /// JsonElement allows repeated keys: TryGetProperty would take the last one while a loop sees
    /// them all. Only the object's direct keys are checked, so each level needs its own call before
    /// it is read.
    /// </summary>
    private void CheckDuplicates(JsonElement e, string path)
    {
        _seenKeys.Clear();
        foreach (var p in e.EnumerateObject())
            if (!_seenKeys.Add(p.Name)) throw Fail(JsonPaths.Member(path, p.Name), $"key '{p.Name}' appears twice");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside
    /// expressions.
    /// </summary>
    private ContentException Fail(string path, string reason) => new(_file, path, reason);
}
