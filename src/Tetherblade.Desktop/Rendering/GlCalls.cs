using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points Raylib's API leaves out (multisampled render buffers, finishing the queue),
/// read from the function pointers Raylib's own loader filled in and exports. Usable once the window is
/// open; <see cref="Available"/> is false when this Raylib build does not export them.
/// </summary>
public static unsafe class GlCalls
{
    public const int Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Framebuffer = 0x8D40,
        Rgba8 = 0x8058, DepthComponent24 = 0x81A6, MaxSamples = 0x8D57, Samples = 0x80A9, FramebufferComplete = 0x8CD5,
        DrawFramebuffer = 0x8CA9, ReadFramebuffer = 0x8CA8, ColorBufferBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;

    private static bool _resolved;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int> _checkFramebufferStatus;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<int, void> _enable;
    private static delegate* unmanaged<int, void> _disable;

    /// <summary>The first user clip plane (vertex shaders write its distance).</summary>
    public const int ClipDistance0 = 0x3000;

    /// <summary>True when every entry point here was found (after the window opened).</summary>
    public static bool Available
    {
        get
        {
            Resolve();
            return _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null
                && _renderbufferStorageMultisample != null && _framebufferRenderbuffer != null && _bindFramebuffer != null
                && _checkFramebufferStatus != null && _getIntegerv != null && _blitFramebuffer != null && _finish != null;
        }
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Read(lib, "glad_glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Read(lib, "glad_glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Read(lib, "glad_glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Read(lib, "glad_glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Read(lib, "glad_glFramebufferRenderbuffer");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Read(lib, "glad_glBindFramebuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)Read(lib, "glad_glCheckFramebufferStatus");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Read(lib, "glad_glGetIntegerv");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Read(lib, "glad_glBlitFramebuffer");
        _finish = (delegate* unmanaged<void>)Read(lib, "glad_glFinish");
        _enable = (delegate* unmanaged<int, void>)Read(lib, "glad_glEnable");
        _disable = (delegate* unmanaged<int, void>)Read(lib, "glad_glDisable");
    }

    // each export is a variable holding the function's address, not the function
    private static void* Read(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var at) ? *(void**)at : null;

    public static uint GenRenderbuffer()
    {
        uint id;
        _genRenderbuffers(1, &id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0) _deleteRenderbuffers(1, &id);
    }

    public static void BindRenderbuffer(uint id) => _bindRenderbuffer(Renderbuffer, id);

    public static void RenderbufferStorageMultisample(int samples, int format, int width, int height) =>
        _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);

    public static void FramebufferRenderbuffer(int attachment, uint renderbuffer) =>
        _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

    public static void BindFramebuffer(int target, uint id) => _bindFramebuffer(target, id);

    public static int CheckFramebufferStatus() => _checkFramebufferStatus(Framebuffer);

    public static int GetInteger(int name)
    {
        int v = 0;
        _getIntegerv(name, &v);
        return v;
    }

    public static void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter) =>
        _blitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, filter);

    /// <summary>Turns a capability on or off; false (and nothing done) when this Raylib build does not
    /// export the calls.</summary>
    public static bool Switch(int capability, bool on)
    {
        Resolve();
        var call = on ? _enable : _disable;
        if (call == null) return false;
        call(capability);
        return true;
    }

    /// <summary>Waits until the driver has done every queued command (benchmarks time the GPU side with it).</summary>
    public static void Finish()
    {
        Resolve();
        if (_finish != null) _finish();
    }
}
