using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// A NUL-terminated UTF-8 copy of one widget's text in native memory. Raylib's string overloads copy on
/// every call; this copies only when the text changes (a label's version, or a different string).
/// It also keeps the text drawn once, outline and all, in a picture of its own, so a frame draws one quad
/// for it instead of every glyph five times.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    private string? _source;
    private int _version = int.MinValue;
    private byte* _buffer;
    private int _capacity;

    public float MeasuredSize = -1f, MeasuredWidth = -1f;
    /// <summary>The size the text is drawn at: the asked size, or smaller so a long line fits its box.</summary>
    public float FittedSize;
    public System.Numerics.Vector2 Measured;

    /// <summary>Counts the times the text changed, so a picture of it knows when it is out of date.</summary>
    public int Changes { get; private set; }

    /// <summary>The picture of the text (premultiplied alpha), drawn with <see cref="Image"/>'s top-left
    /// <see cref="Margin"/> pixels before the text's own place; valid while <see cref="Shows"/> says so.</summary>
    public RenderTexture2D Image;
    public int ImageWidth, ImageHeight, Margin;
    private int _imageChanges = -1;
    private float _imageSize;
    private Rgba _imageColor, _imageOutline;

    // what was asked for last, and since which frame: a text that changes frame after frame (a fade, a
    // window being dragged bigger) is drawn directly until it settles, instead of re-made every frame
    private int _seenChanges = -1;
    private float _seenSize;
    private Rgba _seenColor, _seenOutline;
    private int _seenSince = int.MinValue / 2;
    private bool _busy;

    /// <summary>Notes what this frame asks for; true when the picture should be made for it (it differs
    /// and the text is not changing every frame).</summary>
    public bool Asked(float size, Rgba color, Rgba outline, int frame)
    {
        if (Changes != _seenChanges || size != _seenSize || color != _seenColor || outline != _seenOutline)
        {
            _busy = frame - _seenSince < SettleFrames;
            _seenChanges = Changes; _seenSize = size; _seenColor = color; _seenOutline = outline;
            _seenSince = frame;
        }
        else if (_busy && frame - _seenSince >= SettleFrames) _busy = false;
        return !_busy && !Shows(size, color, outline);
    }

    private const int SettleFrames = 8;

    public bool Shows(float size, Rgba color, Rgba outline) =>
        Image.Id != 0 && _imageChanges == Changes && _imageSize == size && _imageColor == color && _imageOutline == outline;

    /// <summary>A picture at least this big (an old one is kept unless it is far too big), marked as
    /// showing nothing until <see cref="Made"/>.</summary>
    public void Reserve(int width, int height, int margin)
    {
        _imageChanges = -1;
        ImageWidth = width; ImageHeight = height; Margin = margin;
        if (Image.Id != 0 && Image.Texture.Width >= width && Image.Texture.Height >= height
            && Image.Texture.Width <= 2 * width + 64 && Image.Texture.Height <= 2 * height + 64) return;
        FreeImage();
        Image = Raylib.LoadRenderTexture(width, height);
    }

    public void Made(float size, Rgba color, Rgba outline)
    {
        _imageChanges = Changes; _imageSize = size; _imageColor = color; _imageOutline = outline;
    }

    private void FreeImage()
    {
        if (Image.Id != 0) Raylib.UnloadRenderTexture(Image);
        Image = default;
        _imageChanges = -1;
    }

    public sbyte* Get(string text, int version)
    {
        if (_buffer != null && version == _version && (ReferenceEquals(text, _source) || text == _source))
            return (sbyte*)_buffer;
        int needed = Encoding.UTF8.GetByteCount(text) + 1;
        if (needed > _capacity)
        {
            if (_buffer != null) NativeMemory.Free(_buffer);
            _capacity = Math.Max(needed, 32);
            _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        int written = Encoding.UTF8.GetBytes(text, new Span<byte>(_buffer, _capacity));
        _buffer[written] = 0;
        _source = text;
        _version = version;
        Changes++;
        MeasuredSize = -1f;
        return (sbyte*)_buffer;
    }

    public void Dispose()
    {
        if (_buffer != null) NativeMemory.Free(_buffer);
        _buffer = null;
        _capacity = 0;
        FreeImage();
    }
}
