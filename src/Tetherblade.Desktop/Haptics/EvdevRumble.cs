using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tetherblade.Desktop.Haptics;

/// <summary>
/// Rumble through the Linux input layer's force feedback: the window library reads gamepads but cannot
/// make them vibrate, so the pad's event device is opened beside it and one rumble effect is uploaded
/// and played per pattern. Absent (null from <see cref="TryOpen"/>) off Linux, without a rumbling pad, or
/// when the device may not be opened for writing.
/// </summary>
public sealed unsafe partial class EvdevRumble : IDisposable
{
    public const int EffectSize = 48, EventSize = 24;
    private const ushort FfRumble = 0x50, EvFf = 0x15;
    // _IOW('E', 0x80, struct ff_effect)
    private const ulong SetEffect = (1UL << 30) | ((ulong)EffectSize << 16) | ('E' << 8) | 0x80;
    private const int ReadWrite = 2, NonBlocking = 0x800;

    private readonly int _fd;
    private short _effect = -1;

    private EvdevRumble(int fd, string path) { _fd = fd; Device = path; }

    public string Device { get; }

    public static EvdevRumble? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/sys/class/input")) return null;
        foreach (var dir in Directory.EnumerateDirectories("/sys/class/input", "event*"))
        {
            try
            {
                string caps = Path.Combine(dir, "device", "capabilities", "ff");
                if (!File.Exists(caps) || !HasBit(File.ReadAllText(caps), FfRumble)) continue;
                // a gamepad has a joystick handler beside its event device
                if (!Directory.EnumerateDirectories(Path.Combine(dir, "device"), "js*").Any()) continue;
                string node = Path.Combine("/dev/input", Path.GetFileName(dir));
                int fd = Open(node, ReadWrite | NonBlocking);
                if (fd >= 0) return new EvdevRumble(fd, node);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Whether a sysfs capability mask (hex words, most significant first) has a bit set.</summary>
    public static bool HasBit(string mask, int bit)
    {
        var words = mask.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int index = words.Length - 1 - bit / 64;
        if (index < 0 || !ulong.TryParse(words[index], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong w)) return false;
        return (w >> (bit % 64) & 1) != 0;
    }

    /// <summary>Writes a rumble effect as the kernel reads it: strong and weak motors 0 … 1, length in seconds.</summary>
    public static void Encode(Span<byte> effect, short id, float strong, float weak, float seconds)
    {
        effect[..EffectSize].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(effect, FfRumble);
        BinaryPrimitives.WriteInt16LittleEndian(effect[2..], id);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[10..], (ushort)Math.Clamp(seconds * 1000f, 0f, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(effect[16..], (ushort)(Math.Clamp(strong, 0f, 1f) * ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(effect[18..], (ushort)(Math.Clamp(weak, 0f, 1f) * ushort.MaxValue));
    }

    /// <summary>Starts a rumble; false when the device went away (the pad was unplugged).</summary>
    public bool Play(float strong, float weak, float seconds)
    {
        byte* effect = stackalloc byte[EffectSize];
        Encode(new Span<byte>(effect, EffectSize), _effect, strong, weak, seconds);
        if (Ioctl(_fd, SetEffect, effect) < 0) return false;
        _effect = BinaryPrimitives.ReadInt16LittleEndian(new ReadOnlySpan<byte>(effect + 2, 2));
        byte* ev = stackalloc byte[EventSize];
        new Span<byte>(ev, EventSize).Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(new Span<byte>(ev + 16, 2), EvFf);
        BinaryPrimitives.WriteUInt16LittleEndian(new Span<byte>(ev + 18, 2), (ushort)_effect);
        BinaryPrimitives.WriteInt32LittleEndian(new Span<byte>(ev + 20, 4), 1);
        return Write(_fd, ev, EventSize) == EventSize;
    }

    public void Dispose() => Close(_fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl")]
    private static partial int Ioctl(int fd, ulong request, void* arg);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, void* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
