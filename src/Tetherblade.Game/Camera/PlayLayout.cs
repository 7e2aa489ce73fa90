using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Camera;

/// <summary>
/// The one rule that fits the play view to a window of any shape. The stage (its walls, gates and posts)
/// always fits whole: tall windows fit its width and keep bands above and below for the interface; wide
/// windows fit its length to the height and put the interface in panels beside it. Whichever shows the
/// arena larger wins, as long as the side panels are wide enough to hold the interface.
/// </summary>
public static class PlayLayout
{
    /// <summary>Room the interface needs, in the interface's 1080 × 1920 reference units: the level label,
    /// stage marks and boss bar above; the health bar below; the narrowest side panel that still reads.</summary>
    public const float TopBand = 380f, BottomBand = 200f, MinSidePanel = 240f;

    /// <summary>Air between the arena and the window's edge or the interface, as a share of the short side.</summary>
    public const float Margin = 0.015f;

    /// <summary>Fits a view to a window.</summary>
    /// <param name="bounds">The stage as the camera sees it, in world units along the camera's right and up
    /// axes from where the camera stands unshifted: (right min, up min, right max, up max).</param>
    public static PlayFrame Fit(int width, int height, Vector4 bounds)
    {
        float w = MathF.Max(1, width), h = MathF.Max(1, height);
        float k = MathF.Min(w / Widget.ReferenceWidth, h / Widget.ReferenceHeight);
        float m = Margin * MathF.Min(w, h);

        var bands = Place(w, h, bounds, new Vector4(m, TopBand * k + m, w - m, h - BottomBand * k - m));
        var sides = Place(w, h, bounds, new Vector4(m, m, w - m, h - m));
        float side = (w - sides.arena.Z) * 0.5f - m;
        bool sidesFit = side >= MinSidePanel * k;
        if (sidesFit && sides.size <= bands.size)
            return new PlayFrame(HudMode.Sides, sides.size, sides.shift, sides.arena, 0f, 0f, side, k);
        return new PlayFrame(HudMode.Bands, bands.size, bands.shift, bands.arena, TopBand * k, BottomBand * k, 0f, k);
    }

    /// <summary>The smallest view that holds the bounds inside a region of the window, centred on it.</summary>
    private static (float size, Vector2 shift, Vector4 arena) Place(float w, float h, Vector4 b, Vector4 region)
    {
        float rw = MathF.Max(1f, region.Z - region.X), rh = MathF.Max(1f, region.W - region.Y);
        float bw = b.Z - b.X, bh = b.W - b.Y;
        // orthographic size is half the view's height in world units; pixels per unit = h / (2 size)
        float size = MathF.Max(bw * h / (2f * rw), bh * h / (2f * rh));
        float perUnit = h * 0.5f / size;
        float cx = (region.X + region.Z) * 0.5f, cy = (region.Y + region.W) * 0.5f;
        // the view's centre moves so that the bounds' centre lands on the region's centre
        float du = (b.X + b.Z) * 0.5f - (cx - w * 0.5f) / perUnit;
        float dv = (b.Y + b.W) * 0.5f + (cy - h * 0.5f) / perUnit;
        var arena = new Vector4(cx - bw * perUnit * 0.5f, cy - bh * perUnit * 0.5f, bw * perUnit, bh * perUnit);
        return (size, new Vector2(du, dv), arena);
    }

    /// <summary>The stage's outline as the camera sees it: <paramref name="point"/> taken
    /// along the camera's right and up axes from <paramref name="eye"/>, folded into the running bounds.</summary>
    public static Vector4 Extend(Vector4 bounds, Vector3 point, Vector3 eye, Vector3 right, Vector3 up)
    {
        var d = point - eye;
        float u = Vector3.Dot(d, right), v = Vector3.Dot(d, up);
        return new Vector4(MathF.Min(bounds.X, u), MathF.Min(bounds.Y, v), MathF.Max(bounds.Z, u), MathF.Max(bounds.W, v));
    }

    /// <summary>Bounds that hold nothing yet, for <see cref="Extend"/>.</summary>
    public static Vector4 Empty => new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
}
