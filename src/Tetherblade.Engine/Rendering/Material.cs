using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Named parameters for one surface (a water plane's "_CamPosition", say). The desktop shader reads the ones
/// it knows; the rest are kept for content shaders. Setting a known name again does not allocate.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public string name = "";
    private string _shader = "";

    /// <summary>The surface shader the desktop draws with: "" for the toon default, or "Water", "Snow",
    /// "Grass" for the surfaces that react to the interactors. Setting it sets <see cref="Kind"/>.</summary>
    public string shader
    {
        get => _shader;
        set
        {
            _shader = value ?? "";
            Kind = KindOf(_shader);
        }
    }

    /// <summary>The shader named by <see cref="shader"/>, so drawing picks it without comparing names.</summary>
    public MaterialKind Kind { get; private set; }

    public static MaterialKind KindOf(string shaderName) => shaderName switch
    {
        "" => MaterialKind.Toon,
        "Water" => MaterialKind.Water,
        "Snow" => MaterialKind.Snow,
        "Grass" => MaterialKind.Grass,
        _ => MaterialKind.Other,
    };

    public void SetFloat(string key, float value) => _floats[key] = value;
    public void SetVector(string key, Vector4 value) => _vectors[key] = value;
    public float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out var v) ? v : fallback;
    public Vector4 GetVector(string key) => _vectors.TryGetValue(key, out var v) ? v : default;
    public bool HasFloat(string key) => _floats.ContainsKey(key);
    public bool HasVector(string key) => _vectors.ContainsKey(key);
}
