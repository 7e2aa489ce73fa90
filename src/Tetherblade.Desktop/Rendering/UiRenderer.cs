using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// Draws the laid-out widgets over the scene, in the system's TrueType font (Raylib's own when none is
/// found). The font is kept at a few atlas sizes so text stays crisp from small labels to titles.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    // atlases are made the first time a size band is drawn: a 4K fullscreen window needs the big one, a phone-size one never
    internal static readonly int[] AtlasSizes = { 32, 64, 128, 256 };
    private static readonly int[] Extras = { 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 };

    /// <summary>Every atlas holds ASCII, Latin-1 and the few symbols the screens use.</summary>
    internal static readonly int[] Codepoints = MakeCodepoints();

    private readonly Font[] _fonts;
    private readonly bool[] _loaded;
    private readonly byte[]? _file;
    private readonly Dictionary<Widget, TextCache> _texts = new();
    private readonly TextCache _pauseTitle = new(), _pauseHint = new(), _faultTitle = new(), _faultHint = new();
    private readonly TextCache _replayStatus = new(), _replayHint = new();
    private readonly List<TextCache> _faultLines = new();
    private readonly List<string> _faultWrapped = new();
    private string? _faultText;
    private int _frame;
    private bool _premultiplied;
    private float _faultWidth, _faultPx;

    /// <summary>Reads and rasterises the font here, on the drawing thread.</summary>
    public UiRenderer(string? fontPath) : this(PreparedFont.Make(fontPath, new[] { 0 })) { }

    /// <summary>Uploads the atlases made ahead; other sizes are made when first drawn.</summary>
    public UiRenderer(PreparedFont font)
    {
        _fonts = new Font[AtlasSizes.Length];
        _loaded = new bool[AtlasSizes.Length];
        _file = font.File;
        FontPath = font.File != null ? font.Path : null;
        // the smallest atlas proves the file loads; otherwise Raylib's font serves every size
        if (FontPath != null && !Load(0, font.Atlases[0])) FontPath = null;
        for (int i = 1; i < AtlasSizes.Length; i++)
        {
            if (font.Atlases[i] is not FontAtlas made) continue;
            if (FontPath != null) Load(i, made);
            else made.Discard();
        }
    }

    private static int[] MakeCodepoints()
    {
        var codepoints = new int[95 + 96 + Extras.Length];
        int n = 0;
        for (int c = 32; c < 127; c++) codepoints[n++] = c;      // ASCII
        for (int c = 160; c < 256; c++) codepoints[n++] = c;     // Latin-1
        foreach (int c in Extras) codepoints[n++] = c;
        return codepoints;
    }

    /// <summary>The atlas size indices the interface at this scale draws its text from (reference sizes 30
    /// to 140), the smallest first.</summary>
    internal static IReadOnlyList<int> AtlasesFor(float scale)
    {
        var indices = new List<int> { 0 };
        for (float size = 30f; size <= 140f; size *= 1.5f)
        {
            int i = AtlasIndex(size * scale);
            if (!indices.Contains(i)) indices.Add(i);
        }
        return indices;
    }

    private static int AtlasIndex(float px)
    {
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < px * 0.9f) i++;
        return i;
    }

    private bool Load(int i, FontAtlas? made = null)
    {
        _loaded[i] = true;
        if (FontPath == null || _file == null)
        {
            made?.Discard();
            _fonts[i] = Raylib.GetFontDefault();
            return false;
        }
        var f = (made ?? FontAtlas.Rasterise(_file, AtlasSizes[i], Codepoints))?.Upload() ?? default;
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            _fonts[i] = i > 0 && _loaded[0] ? _fonts[0] : Raylib.GetFontDefault();
            return false;
        }
        _fonts[i] = f;
        return true;
    }

    /// <summary>Loads the atlases text at this interface scale is drawn from and draws with them once, so
    /// the first frame neither rasterises a font nor builds a shader.</summary>
    public void WarmUp(float scale)
    {
        for (float size = 30f; size <= 140f; size *= 1.5f)
        {
            var font = FontFor(size * scale);
            Raylib.DrawTextEx(font, "Aa", Vector2.Zero, size * scale, 0f, Color.White);
        }
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 4, 4), 0.5f, 8, Color.White);
        Raylib.DrawCircleV(Vector2.One, 2f, Color.White);
    }

    /// <summary>The TrueType file in use, or null for Raylib's built-in font.</summary>
    public string? FontPath { get; private set; }

    public void Draw(UiSystem ui)
    {
        float k = ui.Scale;
        _frame++;
        for (int i = 0; i < ui.WidgetCount; i++)
        {
            var w = ui.GetWidget(i);
            var r = ToScreen(w.Rect, k);
            switch (w)
            {
                case Panel p: DrawPanel(p, r, k); break;
                case Label l: DrawText(CacheOf(l), l.text, l.TextVersion, r, l.fontSize * k, l.align, l.color, l.outlineColor); break;
                case Button b: DrawButton(b, r, k); break;
                case Slider s: DrawSlider(s, r); break;
                case Toggle t: DrawToggle(t, r, k); break;
            }
            if (ui.ShowFocus && ReferenceEquals(w, ui.Focused)) DrawFocus(r, k);
        }
        Straight();
    }

    /// <summary>A ring round the widget that Enter or a pad's A would press.</summary>
    private void DrawFocus(Rectangle r, float k)
    {
        Premultiplied();
        float pad = 10f * k;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, 40f * k), 8, MathF.Max(2f, 8f * k), Pm(255, 232, 170, 255));
    }

    /// <summary>The pause screen: the world dimmed, a title and how to go on.</summary>
    public void DrawPause(UiSystem ui)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float k = ui.Scale;
        Premultiplied();
        Raylib.DrawRectangle(0, 0, sw, sh, Pm(12, 14, 24, 170));
        float cx = sw * 0.5f, cy = sh * 0.5f;
        var card = new Rectangle(cx - 460 * k, cy - 200 * k, 920 * k, 400 * k);
        Raylib.DrawRectangleRounded(card, 0.25f, 8, Pm(30, 34, 52, 235));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.25f, 8, MathF.Max(1f, 6 * k), Pm(255, 206, 84, 255));
        DrawText(_pauseTitle, "PAUSED", 0, new Rectangle(card.X, card.Y + 50 * k, card.Width, 150 * k), 130 * k, TextAlign.Center, new Rgba(255, 232, 170), new Rgba(0, 0, 0, 160));
        DrawText(_pauseHint, "Click or press Esc to resume", 0, new Rectangle(card.X, card.Y + 230 * k, card.Width, 100 * k), 50 * k, TextAlign.Center, new Rgba(220, 224, 240), Rgba.Clear);
        Straight();
    }

    /// <summary>The band across the top of a replay: that it is one, how it plays, and its keys.</summary>
    public void DrawReplayBar(UiSystem ui, string status, string hint, bool mismatch)
    {
        int sw = Raylib.GetScreenWidth();
        float k = ui.Scale;
        float h = 150 * k;
        Premultiplied();
        Raylib.DrawRectangle(0, 0, sw, (int)MathF.Ceiling(h), Pm(12, 14, 24, 200));
        var accent = mismatch ? new Rgba(255, 120, 100) : new Rgba(255, 206, 84);
        DrawText(_replayStatus, status, 0, new Rectangle(30 * k, 10 * k, sw - 60 * k, 80 * k), 56 * k, TextAlign.Left, accent, new Rgba(0, 0, 0, 160));
        DrawText(_replayHint, hint, 0, new Rectangle(30 * k, 90 * k, sw - 60 * k, 50 * k), 34 * k, TextAlign.Left, new Rgba(220, 224, 240), Rgba.Clear);
        Straight();
    }

    /// <summary>A plain panel over the whole window with a fault that stopped the game, wrapped to fit.</summary>
    public void DrawFault(UiSystem ui, string message)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float k = ui.Scale;
        _frame++;   // drawn in place of the widgets
        Premultiplied();
        Raylib.ClearBackground(new Color(18, 20, 30, 255));
        float margin = 60 * k, px = MathF.Max(12f, 42 * k), line = px * 1.35f;
        var card = new Rectangle(margin, margin, MathF.Max(1f, sw - 2 * margin), MathF.Max(1f, sh - 2 * margin));
        Raylib.DrawRectangleRounded(card, Roundness(card, 30 * k), 8, Pm(36, 30, 40, 255));
        Raylib.DrawRectangleRoundedLinesEx(card, Roundness(card, 30 * k), 8, MathF.Max(1f, 5 * k), Pm(235, 96, 84, 255));
        float pad = 50 * k, width = card.Width - 2 * pad;
        DrawText(_faultTitle, "The game cannot go on", 0, new Rectangle(card.X, card.Y + pad, card.Width, 110 * k), 64 * k, TextAlign.Center, new Rgba(255, 200, 190), Rgba.Clear);
        Wrap(message, width, px);
        float y = card.Y + pad + 150 * k;
        for (int i = 0; i < _faultWrapped.Count && y + line < card.Y + card.Height - 120 * k; i++, y += line)
            DrawText(_faultLines[i], _faultWrapped[i], 0, new Rectangle(card.X + pad, y, width, line), px, TextAlign.Left, new Rgba(236, 236, 244), Rgba.Clear);
        DrawText(_faultHint, "Close the window to quit", 0, new Rectangle(card.X, card.Y + card.Height - 110 * k, card.Width, 80 * k), 44 * k, TextAlign.Center, new Rgba(190, 194, 210), Rgba.Clear);
        Straight();
    }

    /// <summary>Breaks the message into lines that fit, once per message and size: at spaces, and inside a
    /// word (a long JSON path) only when it alone is too wide.</summary>
    private void Wrap(string message, float width, float px)
    {
        if (message == _faultText && width == _faultWidth && px == _faultPx) return;
        _faultText = message; _faultWidth = width; _faultPx = px;
        _faultWrapped.Clear();
        var font = FontFor(px);
        float spacing = px * 0.02f;
        bool Fits(string t) => Raylib.MeasureTextEx(font, t, px, spacing).X <= width;
        string current = "";
        foreach (var word in message.Split(' '))
        {
            string tried = current.Length == 0 ? word : current + " " + word;
            if (Fits(tried)) { current = tried; continue; }
            if (current.Length > 0) _faultWrapped.Add(current);
            current = word;
            while (current.Length > 1 && !Fits(current))
            {
                int cut = current.Length - 1;
                while (cut > 1 && !Fits(current[..cut])) cut--;
                _faultWrapped.Add(current[..cut]);
                current = current[cut..];
            }
        }
        if (current.Length > 0) _faultWrapped.Add(current);
        while (_faultLines.Count < _faultWrapped.Count) _faultLines.Add(new TextCache());
    }

    private TextCache CacheOf(Widget w)
    {
        if (!_texts.TryGetValue(w, out var c)) { c = new TextCache(); _texts[w] = c; }
        return c;
    }

    private static Rectangle ToScreen(Vector4 r, float k) => new(r.X * k, r.Y * k, r.Z * k, r.W * k);

    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private void DrawPanel(Panel p, Rectangle r, float k)
    {
        Premultiplied();
        float round = Roundness(r, p.cornerRadius * k);
        if (p.color.A > 0)
        {
            if (round > 0f) Raylib.DrawRectangleRounded(r, round, 8, Pm(p.color));
            else Raylib.DrawRectangleRec(r, Pm(p.color));
        }
        if (p.outlineWidth > 0f && p.outlineColor.A > 0)
            Raylib.DrawRectangleRoundedLinesEx(r, round, 8, MathF.Max(1f, p.outlineWidth * k), Pm(p.outlineColor));
    }

    private void DrawButton(Button b, Rectangle r, float k)
    {
        Premultiplied();
        float round = Roundness(r, b.cornerRadius * k);
        float lift = 10f * k;
        var face = b.interactable ? b.color : Rgba.Lerp(b.color, new Rgba(128, 128, 128, b.color.A), 0.6f);
        var edge = Rgba.Lerp(face, Rgba.Black, 0.35f);
        // a darker base under the face makes a chunky pressable key; pressing sinks the face onto it
        var baseRect = new Rectangle(r.X, r.Y + lift, r.Width, r.Height);
        Raylib.DrawRectangleRounded(baseRect, round, 8, Pm(edge));
        var faceRect = b.Pressed ? new Rectangle(r.X, r.Y + lift * 0.8f, r.Width, r.Height) : r;
        Raylib.DrawRectangleRounded(faceRect, round, 8, Pm(b.Pressed ? Rgba.Lerp(face, Rgba.Black, 0.12f) : face));
        var gloss = new Rectangle(faceRect.X + faceRect.Width * 0.06f, faceRect.Y + faceRect.Height * 0.08f, faceRect.Width * 0.88f, faceRect.Height * 0.34f);
        Raylib.DrawRectangleRounded(gloss, 1f, 8, Pm(255, 255, 255, 40));
        var textColor = b.interactable ? b.textColor : b.textColor.WithAlpha(0.6f);
        DrawText(CacheOf(b), b.text, 0, faceRect, b.fontSize * k, TextAlign.Center, textColor, new Rgba(0, 0, 0, 70));
    }

    private void DrawSlider(Slider s, Rectangle r)
    {
        Premultiplied();
        float range = s.maxValue - s.minValue;
        float t = range == 0f ? 0f : MathUtil.Clamp01((s.value - s.minValue) / range);
        // a display-only slider (a health bar) is a full-height bar with no knob to grab
        float th = s.interactable ? MathF.Max(4f, r.Height * 0.32f) : r.Height;
        var track = new Rectangle(r.X, r.Y + (r.Height - th) * 0.5f, r.Width, th);
        Raylib.DrawRectangleRounded(track, 1f, 8, Pm(Rgba.Lerp(s.color, Rgba.Black, 0.55f)));
        if (t > 0f) Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * t, th), 1f, 8, Pm(s.fillColor));
        if (!s.interactable) return;
        var knob = new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f);
        float kr = MathF.Max(6f, r.Height * 0.45f);
        Raylib.DrawCircleV(knob + new Vector2(0, kr * 0.12f), kr, Pm(0, 0, 0, 70));
        Raylib.DrawCircleV(knob, kr, Pm(s.color));
    }

    private void DrawToggle(Toggle t, Rectangle r, float k)
    {
        Premultiplied();
        float ph = r.Height * 0.72f, pw = ph * 1.9f;
        var pill = new Rectangle(r.X + r.Width - pw, r.Y + (r.Height - ph) * 0.5f, pw, ph);
        Raylib.DrawRectangleRounded(pill, 1f, 12, Pm(t.isOn ? t.onColor : t.offColor));
        float kr = ph * 0.42f;
        var knob = new Vector2(t.isOn ? pill.X + pw - ph * 0.5f : pill.X + ph * 0.5f, pill.Y + ph * 0.5f);
        Raylib.DrawCircleV(knob + new Vector2(0, kr * 0.1f), kr, Pm(0, 0, 0, 60));
        Raylib.DrawCircleV(knob, kr, Pm(t.color));
        var caption = new Rectangle(r.X, r.Y, MathF.Max(0f, r.Width - pw - 20f * k), r.Height);
        DrawText(CacheOf(t), t.text, 0, caption, t.fontSize * k, TextAlign.Left, t.textColor, Rgba.Clear);
    }

    private Font FontFor(float px)
    {
        int i = AtlasIndex(px);
        if (!_loaded[i]) Load(i);
        return _fonts[i];
    }

    private void DrawText(TextCache cache, string text, int version, Rectangle r, float px, TextAlign align, Rgba color, Rgba outline)
    {
        if (text.Length == 0 || px < 1f || color.A == 0) return;
        var native = cache.Get(text, version);
        if (cache.MeasuredSize != px || cache.MeasuredWidth != r.Width)
        {
            // a line wider than its box is drawn smaller rather than spilling over what is beside it
            var f = FontFor(px);
            var full = Raylib.MeasureTextEx(f, native, px, px * 0.02f);
            float fit = full.X > r.Width && r.Width > 0f ? px * r.Width / full.X : px;
            cache.FittedSize = fit;
            cache.Measured = fit == px ? full : Raylib.MeasureTextEx(FontFor(fit), native, fit, fit * 0.02f);
            cache.MeasuredSize = px;
            cache.MeasuredWidth = r.Width;
        }
        px = cache.FittedSize;
        var font = FontFor(px);
        float spacing = px * 0.02f;
        var size = cache.Measured;
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - size.X,
            _ => r.X + (r.Width - size.X) * 0.5f,
        };
        var at = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - size.Y) * 0.5f));
        float o = outline.A > 0 ? MathF.Max(1f, MathF.Round(px * 0.05f)) : 0f;
        if (cache.Asked(px, color, outline, _frame))
        {
            // room for the outline and for glyphs that reach past their advance (a j's tail, an italic)
            int margin = (int)MathF.Ceiling(o * 1.4f + px * 0.25f) + 2;
            int w = (int)MathF.Ceiling(size.X) + 2 * margin, h = (int)MathF.Ceiling(size.Y) + 2 * margin;
            cache.Reserve(w, h, margin);
            if (cache.Image.Id != 0)
            {
                Rlgl.DrawRenderBatchActive();
                Straight();
                Raylib.BeginTextureMode(cache.Image);
                Raylib.ClearBackground(Color.Blank);
                // premultiplied: colour weighted by coverage, coverage summed as the screen would see it
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                DrawGlyphs(font, native, new Vector2(margin, margin), px, spacing, color, outline, o);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                cache.Made(px, color, outline);
            }
        }
        if (cache.Shows(px, color, outline))
        {
            Premultiplied();
            var t = cache.Image.Texture;
            // whole pixels, nearest texels: the picture lands exactly where its glyphs would have
            Raylib.DrawTextureRec(t, new Rectangle(0, t.Height - cache.ImageHeight, cache.ImageWidth, -cache.ImageHeight),
                at - new Vector2(cache.Margin, cache.Margin), Color.White);
            return;
        }
        Straight();
        DrawGlyphs(font, native, at, px, spacing, color, outline, o);
    }

    /// <summary>A colour for the premultiplied blending the interface draws with.</summary>
    private static Color Pm(Rgba c) => Pm(c.R, c.G, c.B, c.A);

    private static Color Pm(byte r, byte g, byte b, byte a) =>
        new((byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), a);

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>The text with its outline as four offset copies under it.</summary>
    private static void DrawGlyphs(Font font, sbyte* native, Vector2 at, float px, float spacing, Rgba color, Rgba outline, float o)
    {
        if (outline.A > 0)
        {
            var oc = SceneRenderer.ToColor(outline);
            Raylib.DrawTextEx(font, native, at + new Vector2(0, o * 1.4f), px, spacing, oc);
            Raylib.DrawTextEx(font, native, at + new Vector2(-o, 0), px, spacing, oc);
            Raylib.DrawTextEx(font, native, at + new Vector2(o, 0), px, spacing, oc);
            Raylib.DrawTextEx(font, native, at + new Vector2(0, -o), px, spacing, oc);
        }
        Raylib.DrawTextEx(font, native, at, px, spacing, SceneRenderer.ToColor(color));
    }

    // the interface blends premultiplied (its shapes' colours so, its text pictures made so), so panels and
    // text follow one another in one batch; text drawn straight from the font (while it changes every
    // frame) switches, which flushes the batch
    private void Premultiplied()
    {
        if (_premultiplied) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _premultiplied = true;
    }

    private void Straight()
    {
        if (!_premultiplied) return;
        Raylib.EndBlendMode();
        _premultiplied = false;
    }

    /// <summary>Forgets cached text of widgets that are gone, so a long run does not keep them.</summary>
    public void Prune()
    {
        List<Widget>? gone = null;
        foreach (var kv in _texts)
            if (kv.Key.IsDestroyed) (gone ??= new List<Widget>()).Add(kv.Key);
        if (gone == null) return;
        foreach (var w in gone) { _texts[w].Dispose(); _texts.Remove(w); }
    }

    public void Dispose()
    {
        foreach (var c in _texts.Values) c.Dispose();
        _texts.Clear();
        _pauseTitle.Dispose();
        _pauseHint.Dispose();
        _faultTitle.Dispose();
        _faultHint.Dispose();
        _replayStatus.Dispose();
        _replayHint.Dispose();
        foreach (var c in _faultLines) c.Dispose();
        var d = Raylib.GetFontDefault();
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (!_loaded[i] || _fonts[i].Texture.Id == d.Texture.Id) continue;
            bool shared = false;
            for (int j = 0; j < i; j++) shared |= _loaded[j] && _fonts[j].Texture.Id == _fonts[i].Texture.Id;
            if (!shared) Raylib.UnloadFont(_fonts[i]);
        }
    }
}
