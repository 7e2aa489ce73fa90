using System.Runtime.CompilerServices;

namespace Tetherblade.Engine;

/// <summary>
/// Where in content each component of a copy, and each value content set on it, came from (file and JSON
/// path), so the validator can name the place of a fault it finds on the built objects. Recorded only while
/// the validator runs: a copy made in play has no scene service of this kind.
/// </summary>
internal sealed class ContentOrigins
{
    public readonly record struct Place(string File, string JsonPath);

    private readonly ConditionalWeakTable<Component, Dictionary<string, Place>> _places = new();

    // the component itself is kept under the empty member name
    public void Component(Component c, string file, string jsonPath) => Of(c)[""] = new Place(file, jsonPath);

    public void Member(Component c, string member, string file, string jsonPath) => Of(c)[member] = new Place(file, jsonPath);

    public Place? Find(Component c, string member = "") =>
        _places.TryGetValue(c, out var d) && d.TryGetValue(member, out var p) ? p : null;

    private Dictionary<string, Place> Of(Component c)
    {
        if (!_places.TryGetValue(c, out var d)) { d = new Dictionary<string, Place>(StringComparer.Ordinal); _places.Add(c, d); }
        return d;
    }
}
