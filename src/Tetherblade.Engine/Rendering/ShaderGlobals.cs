using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Shader parameters shared by every surface of a scene, set by name ("_Position", "_GlobalEffectRT").
/// A scene service: <see cref="Of"/> gives the scene's one instance. Re-setting a name does not allocate.
/// </summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _textures = new(StringComparer.Ordinal);

    public static ShaderGlobals Of(Scene scene)
    {
        var g = scene.TryGetService<ShaderGlobals>();
        if (g == null) { g = new ShaderGlobals(); scene.SetService(g); }
        return g;
    }

    /// <summary>The current scene's globals.</summary>
    public static ShaderGlobals Current => Of(Scene.Current ?? throw new InvalidOperationException("no current scene"));

    public static void SetGlobalFloat(string name, float value) => Current.SetFloat(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => Current.SetVector(name, value);
    public static void SetGlobalTexture(string name, RenderTexture? texture) => Current.SetTexture(name, texture?.Id ?? 0);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    /// <summary>Binds a texture by its id; 0 unbinds.</summary>
    public void SetTexture(string name, int textureId) => _textures[name] = textureId;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out int textureId) => _textures.TryGetValue(name, out textureId) && textureId != 0;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
}
