using System.Runtime.InteropServices;

namespace Tetherblade.Desktop.Audio;

/// <summary>
/// Stops libasound printing its configuration errors to the terminal while the audio back end probes for a
/// device (a machine without sound card prints dozens of them). The game reports a missing device itself,
/// in one line. Where libasound is absent there is nothing to silence.
/// </summary>
public static unsafe class AlsaQuiet
{
    private static bool _done;

    /// <summary>Installs a handler that drops libasound's messages; true when one is in place.</summary>
    public static bool Install()
    {
        if (_done) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // the same soname the audio back end opens, so this is the instance whose handler counts
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setter)) return false;
        var set = (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setter;
        // the library keeps the handler for the life of the process, so the library stays loaded too
        _done = set(&Ignore) == 0;
        return _done;
    }

    // libasound calls this with printf-style arguments after the format; they are never read
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }
}
