using Raylib_cs;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// One size of a TrueType font rasterised into an atlas picture, with its glyphs and their places, in
/// Raylib's own memory: made on any thread (it touches no graphics state), then uploaded on the drawing
/// thread. The atlas carries its mipmaps, averaged two by two here as the driver's own generation does, so
/// the upload is all the drawing thread does (the driver builds a program to make mipmaps the first time).
/// </summary>
internal sealed unsafe class FontAtlas
{
    // Raylib's padding round each glyph of a TrueType atlas
    private const int GlyphPadding = 4;

    private Image _atlas;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;

    private FontAtlas(int size, int count)
    {
        Size = size;
        Count = count;
    }

    public int Size { get; }
    public int Count { get; }

    /// <summary>The atlas of <paramref name="size"/> pixels for these code points, or null when the file is
    /// not a font Raylib can read.</summary>
    public static FontAtlas? Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var atlas = new FontAtlas(size, codepoints.Length) { _glyphs = glyphs };
        Rectangle* recs = null;
        atlas._atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        atlas._recs = recs;
        if (atlas._atlas.Data == null || recs == null)
        {
            atlas.Discard();
            return null;
        }
        // as Raylib's own font loading does: each glyph's picture is cut from the atlas
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas._atlas, recs[i]);
        }
        AddMipmaps(ref atlas._atlas);
        return atlas;
    }

    /// <summary>Makes the texture (on the drawing thread) and hands the glyphs to the font, which
    /// <see cref="Raylib.UnloadFont"/> frees; a font with no texture when the upload failed.</summary>
    public Font Upload()
    {
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0)
        {
            Discard();
            return default;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        _recs = null;
        _glyphs = null;
        return font;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Discard()
    {
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, Count);
        _glyphs = null;
        if (_recs != null) Raylib.MemFree(_recs);
        _recs = null;
    }

    /// <summary>Appends every smaller level down to one pixel, each the two-by-two average of the one
    /// above, in the layout Raylib uploads (levels one after another).</summary>
    private static void AddMipmaps(ref Image image)
    {
        const int bytesPerPixel = 2;   // a font atlas is grey and alpha
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1) return;
        int w = image.Width, h = image.Height, levels = 1;
        long total = (long)w * h;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
            levels++;
        }
        var data = (byte*)Raylib.MemRealloc(image.Data, (uint)(total * bytesPerPixel));
        if (data == null) return;   // the old block is still the image's
        image.Data = data;
        byte* src = data;
        int sw = image.Width, sh = image.Height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bytesPerPixel;
            for (int y = 0; y < dh; y++)
            {
                byte* row0 = src + (long)Math.Min(2 * y, sh - 1) * sw * bytesPerPixel;
                byte* row1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw * bytesPerPixel;
                byte* o = dst + (long)y * dw * bytesPerPixel;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * bytesPerPixel, x1 = Math.Min(2 * x + 1, sw - 1) * bytesPerPixel;
                    for (int c = 0; c < bytesPerPixel; c++)
                        o[x * bytesPerPixel + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        image.Mipmaps = levels;
    }
}
