using System.Numerics;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// The game's icon, drawn from shapes at any size: a figure on a rope from a gold anchor ring, its curved
/// blade and the arc of its swing, on a dark rounded square. The window uses it, and the release build
/// writes it out as the PNG, ICO and ICNS files the desktops want, so there is no image file to keep.
/// </summary>
public static class IconArt
{
    private static readonly Vector4 Top = Rgb(0x23, 0x3d, 0x6b), Bottom = Rgb(0x0c, 0x14, 0x2b);
    private static readonly Vector4 Gold = Rgb(0xf4, 0xc5, 0x42), Rope = Rgb(0xf3, 0xe6, 0xcc);
    private static readonly Vector4 Body = Rgb(0xe9, 0x4f, 0x37), Blade = Rgb(0xa8, 0xec, 0xff), Arc = Rgb(0x6f, 0x9c, 0xd6);

    private static readonly Vector2 Anchor = new(0.70f, 0.27f), Figure = new(0.36f, 0.63f);

    /// <summary>Straight RGBA bytes, <paramref name="size"/> pixels square, top row first.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        float px = 1f / size;   // one pixel in icon units: the width of the soft edge
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var c = Paint(new Vector2((x + 0.5f) * px, (y + 0.5f) * px), px);
                int i = (y * size + x) * 4;
                float a = c.W;
                rgba[i] = ToByte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    /// <summary>The premultiplied colour at <paramref name="p"/> (0..1 across and down).</summary>
    private static Vector4 Paint(Vector2 p, float px)
    {
        Vector2 toAnchor = Vector2.Normalize(Anchor - Figure);
        float swing = Vector2.Distance(Anchor, Figure);
        var c = Vector4.Zero;

        float plate = RoundedSquare(p, 0.5f - px, 0.2f);
        c = Over(c, Vector4.Lerp(Top, Bottom, p.Y), Cover(plate, px));

        // the swing's arc under the figure, faint: only the stretch of it ahead of the figure, fading out
        float arc = MathF.Abs(Vector2.Distance(p, Anchor) - swing) - 0.012f;
        float along = Vector2.Dot(Vector2.Normalize(p - Anchor + new Vector2(1e-4f)), -toAnchor);
        float fade = Math.Clamp((along - 0.35f) / 0.6f, 0f, 1f);
        c = Over(c, Arc with { W = 0.6f * fade }, Cover(arc, px) * (p.X > Figure.X - 0.02f ? 1f : 0f));

        c = Over(c, Rope, Cover(Segment(p, Figure, Anchor) - 0.016f, px));
        c = Over(c, Gold, Cover(MathF.Abs(Vector2.Distance(p, Anchor) - 0.07f) - 0.026f, px));

        // a crescent held on the far side of the figure from the anchor
        Vector2 hub = Figure - toAnchor * 0.02f;
        float crescent = MathF.Max(Vector2.Distance(p, hub) - 0.25f, -(Vector2.Distance(p, hub - toAnchor * 0.075f) - 0.235f));
        float shade = 0.85f + 0.15f * Vector2.Dot(Vector2.Normalize(p - hub + new Vector2(1e-4f)), -toAnchor);
        c = Over(c, Blade * new Vector4(shade, shade, shade, 1f), Cover(crescent, px));

        return Over(c, Body, Cover(Vector2.Distance(p, Figure) - 0.085f, px));
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>How much of a pixel a shape covers, from its signed distance (negative inside).</summary>
    private static float Cover(float distance, float px) => Math.Clamp(0.5f - distance / px, 0f, 1f);

    /// <summary>Paints <paramref name="color"/> at <paramref name="cover"/> over premultiplied <paramref name="under"/>.</summary>
    private static Vector4 Over(Vector4 under, Vector4 color, float cover)
    {
        float a = color.W * cover;
        var src = new Vector4(color.X * a, color.Y * a, color.Z * a, a);
        return src + under * (1f - a);
    }

    private static float RoundedSquare(Vector2 p, float half, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
