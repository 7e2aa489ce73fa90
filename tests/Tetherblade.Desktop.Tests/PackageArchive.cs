/*
 * Loads a release archive, zip or gzipped tar by its file name, into one list of entries and an
 * index by name. The constructor reads the start of each entry's data straight away, so the
 * archive is closed again before any test looks at it. ReadAll reopens the file for a complete
 * entry and works on zips only.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Tetherblade.Desktop.Tests;

/// <summary>A release archive's entries as the player's unpacker sees them: names, modes, sizes, and the
/// bytes of the small files (the first few kilobytes of the big ones).</summary>
internal sealed class PackageArchive
{
    public sealed record Entry(string Name, bool IsDirectory, UnixFileMode Mode, long Length, byte[] Head)
    {
        public string Text => System.Text.Encoding.UTF8.GetString(Head);
        public bool Executable => (Mode & UnixFileMode.UserExecute) != 0;
    }

    /// <summary>
    /// Up to 1,048,576 bytes an entry is kept whole; beyond that only its first 65,536 bytes are,
    /// enough for header checks.
    /// </summary>
    private const int WholeUpTo = 1 << 20, HeadOfBig = 64 * 1024;

    public PackageArchive(string path)
    {
        Location = path;
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            // Zip entries get mode 0 here, so Executable is false for them.
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                Add(new Entry(e.FullName, e.FullName.EndsWith('/'), 0, e.Length, Read(s, e.Length)));
            }
        }
        else
        {
            using var file = File.OpenRead(path);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // The tar is read forward through the gzip stream, so each entry's data must be taken
            // before moving to the next.
            for (var e = tar.GetNextEntry(); e != null; e = tar.GetNextEntry())
            {
                bool dir = e.EntryType == TarEntryType.Directory;
                long length = e.DataStream?.Length ?? 0;
                Add(new Entry(e.Name, dir, e.Mode, length, e.DataStream == null ? [] : Read(e.DataStream, length)));
            }
        }
    }

    public string Location { get; }
    public List<Entry> Entries { get; } = new();
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    public Entry? this[string name] => _byName.GetValueOrDefault(name);

    /// <summary>All the bytes of one zip entry, however big.</summary>
    public byte[] ReadAll(string name)
    {
        using var zip = ZipFile.OpenRead(Location);
        using var s = (zip.GetEntry(name) ?? throw new FileNotFoundException(name)).Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private void Add(Entry e)
    {
        Entries.Add(e);
        // Folder names lose their trailing slash, so look them up without one. A repeated name
        // replaces the earlier one here, while Entries keeps both.
        _byName[e.Name.TrimEnd('/')] = e;
    }

    private static byte[] Read(Stream s, long length)
    {
        int want = length <= WholeUpTo ? (int)length : HeadOfBig;
        var buffer = new byte[want];
        // Throws if the entry ends before the wanted count.
        s.ReadExactly(buffer);
        return buffer;
    }
}
