using System.Buffers.Binary;
using Tetherblade.Desktop.Rendering;

namespace Tetherblade.PackTool;

/// <summary>The icon at the sizes each desktop asks for, in its own container.</summary>
public static class IconFiles
{
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size) => png.TryGetValue(size, out var p) ? p : png[size] = PngWriter.Encode(IconArt.Pixels(size), size, size);

        File.WriteAllBytes(Path.Combine(dir, "tetherblade.png"), Png(256));
        File.WriteAllBytes(Path.Combine(dir, "tetherblade.ico"), Ico(new[] { 16, 24, 32, 48, 64, 256 }.Select(s => (s, Png(s)))));
        // ic07..ic10: 128, 256, 512 and 1024 pixels, each a PNG
        File.WriteAllBytes(Path.Combine(dir, "Tetherblade.icns"), Icns(new[] { ("ic07", Png(128)), ("ic08", Png(256)), ("ic09", Png(512)), ("ic10", Png(1024)) }));
    }

    /// <summary>A Windows icon whose images are PNGs (read by every Windows since Vista).</summary>
    private static byte[] Ico(IEnumerable<(int size, byte[] png)> images)
    {
        var list = images.ToList();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);   // little-endian, as ICO is
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon family: big-endian lengths, each entry a type code and its PNG.</summary>
    private static byte[] Icns(IEnumerable<(string type, byte[] png)> images)
    {
        var list = images.ToList();
        int total = 8 + list.Sum(i => 8 + i.png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in list)
        {
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
