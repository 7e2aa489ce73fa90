namespace Tetherblade.Engine;

/// <summary>
/// What {"ref": "A/B"} paths are relative to: the root of one template copy, or, for a scene file, the list
/// of top-level objects it made.
/// </summary>
internal sealed class RefScope
{
    public SceneObject? Root;
    public List<SceneObject>? Tops;

    public SceneObject? Resolve(string path, out string? why)
    {
        why = null;
        if (path.Length == 0 || path == ".")
        {
            if (Root == null) why = "a scene file has no root object to refer to";
            return Root;
        }
        var parts = path.Split('/');
        SceneObject? current = null;
        for (int i = 0; i < parts.Length; i++)
        {
            string name = parts[i];
            if (name.Length == 0 || name == ".") continue;
            SceneObject? next = null;
            int found = 0;
            if (current == null && Root == null)
            {
                if (Tops != null)
                    for (int k = 0; k < Tops.Count; k++) if (Tops[k].Name == name) { next ??= Tops[k]; found++; }
            }
            else
            {
                var t = (current ?? Root)!.Transform;
                for (int k = 0; k < t.ChildCount; k++)
                    if (t.GetChild(k).Name == name) { next ??= t.GetChild(k).SceneObject; found++; }
            }
            string under = current == null ? (Root?.Name ?? "the scene") : current.Name;
            if (next == null)
            {
                why = $"no object '{name}' under '{under}'";
                return null;
            }
            if (found > 1)
            {
                // a path must name one object; which of the twins was meant is anyone's guess
                why = $"{found} objects are named '{name}' under '{under}'";
                return null;
            }
            current = next;
        }
        return current ?? Root;
    }
}
