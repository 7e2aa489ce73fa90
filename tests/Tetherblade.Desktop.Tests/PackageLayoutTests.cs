/*
 * Checks the packed release archives, one per platform and processor, by opening each through
 * PackageArchive and inspecting its entries. Open builds the archive's file name from the game
 * version and the runtime identifier, and Need fetches an entry or fails the test naming what is
 * absent. The remaining helpers read fields at fixed offsets in ELF, PE, Mach-O and PNG data, so
 * the target, signature and icon checks need no platform tools and run on any build machine. Most
 * work on an entry's Head; the Windows resource check needs the whole executable.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using Tetherblade.Desktop.Hosting;

namespace Tetherblade.Desktop.Tests;

/// <summary>What a player unpacks from each release archive: the game in one file for its platform and
/// processor, Raylib's library, the whole content folder, the README and licence, and the desktop pieces.</summary>
public class PackageLayoutTests
{
    private static string Version => GameVersion.Text;

    private static PackageArchive Open(string rid)
    {
        string name = $"tetherblade-{Version}-{rid}{(rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz")}";
        string path = Path.Combine(PackageFactAttribute.Folder, name);
        Assert.True(File.Exists(path), $"no {name} in {PackageFactAttribute.Folder}");
        return new PackageArchive(path);
    }

    private static PackageArchive.Entry Need(PackageArchive a, string name) =>
        a[name] ?? throw new Xunit.Sdk.XunitException($"{Path.GetFileName(a.Location)} has no {name}");

    [PackageTheory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void Each_archive_holds_the_game_its_library_content_readme_and_licence(string rid)
    {
        var a = Open(rid);
        string top = $"tetherblade-{Version}-{rid}";
        // The slash matters: it stops a longer sibling folder name with the same beginning from
        // passing.
        Assert.All(a.Entries, e => Assert.StartsWith(top + "/", e.Name));
        // one file for the code: no loose assemblies or debug files beside it
        Assert.DoesNotContain(a.Entries, e => e.Name.EndsWith(".pdb", StringComparison.Ordinal) || Path.GetFileName(e.Name).StartsWith("Tetherblade.", StringComparison.Ordinal) && e.Name.EndsWith(".dll", StringComparison.Ordinal));

        bool windows = rid.StartsWith("win", StringComparison.Ordinal), mac = rid.StartsWith("osx", StringComparison.Ordinal);
        // On a Mac the code and the content sit in separate folders of the app bundle; elsewhere
        // the content folder lies beside the executable.
        string code = mac ? $"{top}/Tetherblade.app/Contents/MacOS" : top;
        string content = mac ? $"{top}/Tetherblade.app/Contents/Resources/content" : $"{top}/content";

        var readme = Need(a, $"{top}/README.txt").Text;
        foreach (var want in new[] { $"Tetherblade {Version}", "USER_DATA.json", "Esc", "Space", "--data-dir" })
            Assert.Contains(want, readme);
        if (windows) Assert.Contains("\r\n", readme);
        Assert.Contains("MIT License", Need(a, $"{top}/{(windows ? "LICENSE.txt" : "LICENSE")}").Text);

        // the content folder whole, file for file, where the game looks for it
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        // Both lists hold file paths relative to the content folder, with forward slashes and in
        // ordinal order, so archive order and folder entries do not affect the comparison.
        var expected = Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(shipped, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        var packed = a.Entries.Where(e => !e.IsDirectory && e.Name.StartsWith(content + "/", StringComparison.Ordinal))
            .Select(e => e.Name[(content.Length + 1)..]).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, packed);

        var exe = Need(a, $"{code}/Tetherblade{(windows ? ".exe" : "")}");
        var lib = Need(a, $"{code}/{(windows ? "raylib.dll" : mac ? "libraylib.dylib" : "libraylib.so")}");
        // Only the tar entries carry a Unix mode in PackageArchive, so the Windows zip is left
        // out.
        if (!windows) Assert.True(exe.Executable, $"{exe.Name} is not executable");
        Assert.True(exe.Length > 20_000_000, $"{exe.Name} is {exe.Length} bytes: not a self-contained build");
        // The library is checked as well as the game: one built for another processor would still
        // have the right name.
        foreach (var binary in new[] { exe, lib })
            Assert.Equal(rid, TargetOf(binary.Head));
    }

    [PackageFact]
    public void The_linux_archive_brings_a_desktop_entry_and_its_icon()
    {
        var a = Open("linux-x64");
        string top = $"tetherblade-{Version}-linux-x64";
        // Lines are compared whole, so a carriage return left at the end of one would fail the
        // test.
        var entry = Need(a, $"{top}/tetherblade.desktop").Text.Split('\n');
        Assert.Equal("[Desktop Entry]", entry[0]);
        foreach (var line in new[] { "Type=Application", "Name=Tetherblade", "Exec=Tetherblade", "Icon=tetherblade", "Terminal=false" })
            Assert.Contains(line, entry);
        Assert.Equal((256, 256), PngSize(Need(a, $"{top}/tetherblade.png").Head));
        Assert.True(Need(a, $"{top}/install-desktop-entry.sh").Executable);
    }

    [PackageTheory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void The_mac_archives_hold_an_app_bundle_with_its_version_and_icon(string rid)
    {
        var a = Open(rid);
        string app = $"tetherblade-{Version}-{rid}/Tetherblade.app/Contents";
        var plist = XDocument.Parse(Need(a, $"{app}/Info.plist").Text);
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict alternates key and value elements as siblings. This finds the key element
        // with the given text and returns the text of the element after it, or null if the key is
        // absent. Testing the element name keeps a value with the same text from being taken for
        // the key.
        string? Value(string key) => keys.SkipWhile(e => e.Value != key || e.Name != "key").Skip(1).FirstOrDefault()?.Value;
        Assert.Equal("Tetherblade", Value("CFBundleExecutable"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal(Version, Value("CFBundleShortVersionString"));
        Assert.False(string.IsNullOrEmpty(Value("CFBundleIdentifier")));
        var icon = Need(a, $"{app}/Resources/{Value("CFBundleIconFile")}.icns");
        Assert.Equal("icns"u8.ToArray(), icon.Head[..4]);
        // An icns file stores its own total size, big-endian, after the four-byte magic. It is
        // compared with the entry's full length, not with Head, so a truncated icon fails.
        Assert.Equal(icon.Length, BinaryPrimitives.ReadInt32BigEndian(icon.Head.AsSpan(4)));
        Assert.Null(a[$"{app}/MacOS/content"]);
        // an Apple silicon Mac runs no unsigned code: the executable carries at least an ad-hoc signature
        Assert.True(HasCodeSignature(Need(a, $"{app}/MacOS/Tetherblade").Head), "the executable is not signed");
        if (rid == "osx-arm64") Assert.True(HasCodeSignature(Need(a, $"{app}/MacOS/libraylib.dylib").Head), "Raylib's library is not signed");
    }

    [PackageFact]
    public void The_windows_game_is_a_windowed_program_with_the_icon()
    {
        var a = Open("win-x64");
        // The resource table can lie far past the part kept in Head, so the whole executable is
        // read.
        var exe = a.ReadAll(Need(a, $"tetherblade-{Version}-win-x64/Tetherblade.exe").Name);
        // The DOS header holds the offset of the PE header at 0x3c.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3c));
        const int GraphicalSubsystem = 2;
        // The 4-byte signature and 20-byte file header come before the optional header, whose
        // subsystem field is at 68. With the PE header at 128, the field is at 128 + 24 + 68 =
        // 220.
        Assert.Equal(GraphicalSubsystem, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
        // the resource table holds icons (type 3) and an icon group (type 14)
        var types = ResourceTypes(exe);
        Assert.Contains(3, types);
        Assert.Contains(14, types);
    }

    /// <summary>"linux-x64", "win-x64", "osx-x64" or "osx-arm64" from a binary's header; else what it is not.</summary>
    private static string TargetOf(byte[] head)
    {
        // The escape is written with four digits because \x7f would take the following E as
        // another hex digit. The machine field at 18 is 0x3e for x86-64.
        if (head.AsSpan(0, 4).SequenceEqual("\u007fELF"u8))
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18)) == 0x3e ? "linux-x64" : "linux-other";
        if (head[0] == 'M' && head[1] == 'Z')
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3c));
            // The machine field follows the 4-byte PE signature; 0x8664 is x86-64.
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4)) == 0x8664 ? "win-x64" : "win-other";
        }
        // This is the magic of a 64-bit, single-processor Mach-O file, with the processor type
        // next. A universal binary starts with a different magic and comes out as "unknown".
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) == 0xfeedfacf)
            return BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)) switch { 0x01000007 => "osx-x64", 0x0100000c => "osx-arm64", _ => "osx-other" };
        return "unknown";
    }

    /// <summary>
    /// Walks the Mach-O load commands looking for the one that locates a signature. It shows that a
    /// signature is present, not that it is valid.
    /// </summary>
    private static bool HasCodeSignature(byte[] head)
    {
        const uint CodeSignature = 0x1d;
        // The command count is at 16, and the commands start after the 32-byte header of a 64-bit
        // file.
        int count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(16)), at = 32;
        // Head may end before the commands do, so the loop also stops when fewer than 8 bytes, a
        // command's type and size, are left.
        for (int i = 0; i < count && at + 8 <= head.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(at)) == CodeSignature) return true;
            // The size includes the command's own 8-byte start, so adding it lands on the next
            // command.
            at += BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at + 4));
        }
        return false;
    }

    private static (int, int) PngSize(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // The 8-byte signature, chunk length and chunk type put the width at 16 and the height at
        // 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>The resource types at the root of a PE file's resource table.</summary>
    private static List<int> ResourceTypes(byte[] b)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3c));
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 6));
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 20));
        int opt = pe + 24;
        // The directories begin 112 bytes into the optional header only in 64-bit PE files; each
        // takes 8 bytes, address first.
        int rva = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(opt + 112 + 2 * 8));   // data directory 2: resources
        for (int i = 0; i < sections; i++)
        {
            // Section headers of 40 bytes each follow the optional header, whose size is read from
            // the file.
            int sec = opt + optionalSize + 40 * i;
            int va = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(sec + 12)), size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(sec + 8));
            int raw = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(sec + 20));
            // The table's address is one in loaded memory, so the section that covers it must be
            // found first.
            if (rva < va || rva >= va + size) continue;
            // Turns the memory address into a file offset: with va 0x3000, raw 0x1200 and rva
            // 0x3010, the table is at 0x1210.
            int dir = raw + (rva - va);
            // Named and numbered entries are counted separately but stored in one run, so the
            // counts are added.
            int n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(dir + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(dir + 14));
            // Entries of 8 bytes follow the 16-byte table header, and the first four bytes are the
            // type. A named type has its top bit set, so it shows up as a negative number and
            // cannot match 3 or 14.
            return Enumerable.Range(0, n).Select(k => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(dir + 16 + 8 * k))).ToList();
        }
        return new List<int>();
    }
}
