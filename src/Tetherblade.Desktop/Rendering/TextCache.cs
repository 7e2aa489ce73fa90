using System.Runtime.InteropServices;
using System.Text;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// A NUL-terminated UTF-8 copy of one widget's text in native memory. Raylib's string overloads copy on
/// every call; this copies only when the text changes (a label's version, or a different string).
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
        MeasuredSize = -1f;
        return (sbyte*)_buffer;
    }

    public void Dispose()
    {
        if (_buffer != null) NativeMemory.Free(_buffer);
        _buffer = null;
        _capacity = 0;
    }
}
