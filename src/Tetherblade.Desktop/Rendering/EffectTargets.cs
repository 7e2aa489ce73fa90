using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// The GPU side of the game's render textures: one frame buffer with a colour texture per
/// <see cref="RenderTexture"/>, made the first time a camera draws into it or a shader asks for it, kept for
/// the run and remade only if its size or format changes. Half-float textures where the game asks for them.
/// </summary>
internal sealed class EffectTargets : IDisposable
{
    private readonly Dictionary<int, Entry> _byId = new();

    private struct Entry
    {
        public RenderTexture2D Target;
        public int Width, Height;
        public RenderTextureFormat Format;
    }

    /// <summary>The frame buffer for a texture, made or remade to its current size and format.</summary>
    public RenderTexture2D Get(RenderTexture texture)
    {
        int w = Math.Max(1, texture.width), h = Math.Max(1, texture.height);
        if (_byId.TryGetValue(texture.Id, out var e) && e.Width == w && e.Height == h && e.Format == texture.format)
            return e.Target;
        if (e.Target.Id != 0) Unload(e.Target);
        var target = Load(w, h, texture.format);
        _byId[texture.Id] = new Entry { Target = target, Width = w, Height = h, Format = texture.format };
        return target;
    }

    /// <summary>The colour texture drawn for an id, if any camera has drawn into it.</summary>
    public bool TryGetTexture(int id, out Texture2D texture)
    {
        if (_byId.TryGetValue(id, out var e)) { texture = e.Target.Texture; return true; }
        texture = default;
        return false;
    }

    private static unsafe RenderTexture2D Load(int w, int h, RenderTextureFormat format)
    {
        var pixel = format == RenderTextureFormat.ARGBHalf ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, pixel, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var color = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = pixel };
        if (!Rlgl.FramebufferComplete(fbo) && pixel != PixelFormat.UncompressedR8G8B8A8)
        {
            // a driver without half-float targets still gets the effect, with 8-bit steps
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return Load(w, h, RenderTextureFormat.Default);
        }
        Raylib.SetTextureFilter(color, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(color, TextureWrap.Clamp);
        return new RenderTexture2D { Id = fbo, Texture = color, Depth = default };
    }

    private static void Unload(RenderTexture2D t)
    {
        Rlgl.UnloadFramebuffer(t.Id);
        Rlgl.UnloadTexture(t.Texture.Id);
    }

    public void Dispose()
    {
        foreach (var e in _byId.Values) Unload(e.Target);
        _byId.Clear();
    }
}
