using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;

namespace Tetherblade.PackTool;

/// <summary>
/// A folder packed as a .tar.gz or .zip with the folder itself as the top entry: names sorted, one time stamp
/// and fixed owners and modes, so the same input gives the same archive on any machine (a checkout on
/// Windows has no execute bits to copy, so they are given by name).
/// </summary>
public static class Archives
{
    private const UnixFileMode Executable = (UnixFileMode)0b111_101_101, Plain = (UnixFileMode)0b110_100_100;

    /// <summary>SOURCE_DATE_EPOCH when set (the commit's time), else now.</summary>
    public static DateTimeOffset StampFromEnvironment()
    {
        string? epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        return long.TryParse(epoch, NumberStyles.None, CultureInfo.InvariantCulture, out long s)
            ? DateTimeOffset.FromUnixTimeSeconds(s)
            : DateTimeOffset.UtcNow;
    }

    /// <param name="executables">Paths inside the folder, with '/', that get execute bits.</param>
    public static void Write(string folder, string dest, IReadOnlySet<string> executables, DateTimeOffset stamp)
    {
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(folder)) throw new ArgumentException($"no folder '{folder}'");
        string top = Path.GetFileName(folder);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
        foreach (var e in executables)
            if (!files.Contains(e)) throw new ArgumentException($"--exec '{e}' is not in '{folder}'");

        bool zip = dest.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);
        if (!zip && !dest.EndsWith(".tar.gz", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"'{dest}' must end in .tar.gz or .zip");
        // written aside and renamed, so a failed run leaves no archive that looks whole
        string tmp = dest + ".partial";
        try
        {
            using (var output = File.Create(tmp))
            {
                if (zip) Zip(output, folder, top, files, stamp);
                else TarGz(output, folder, top, files, executables, stamp);
            }
            File.Move(tmp, dest, overwrite: true);
        }
        finally { File.Delete(tmp); }
    }

    private static void TarGz(Stream output, string folder, string top, List<string> files, IReadOnlySet<string> executables, DateTimeOffset stamp)
    {
        using var gz = new GZipStream(output, CompressionLevel.SmallestSize);
        // GNU entries: PAX ones carry the writing process's id in their header names
        using var tar = new TarWriter(gz, TarEntryFormat.Gnu);
        var dirs = new SortedSet<string>(StringComparer.Ordinal) { top + "/" };
        foreach (var f in files)
            for (int cut = f.IndexOf('/'); cut >= 0; cut = f.IndexOf('/', cut + 1)) dirs.Add($"{top}/{f[..(cut + 1)]}");

        // parents before what they hold: directories first, in order, then the files in order
        foreach (var d in dirs) tar.WriteEntry(Entry(TarEntryType.Directory, d, Executable, stamp));
        foreach (var f in files)
        {
            using var data = File.OpenRead(Path.Combine(folder, f));
            var entry = Entry(TarEntryType.RegularFile, $"{top}/{f}", executables.Contains(f) ? Executable : Plain, stamp);
            entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    private static GnuTarEntry Entry(TarEntryType type, string name, UnixFileMode mode, DateTimeOffset stamp) => new(type, name)
    {
        Mode = mode,
        ModificationTime = stamp,
        AccessTime = stamp,   // else the clock's
        ChangeTime = stamp,
        UserName = "root",
        GroupName = "root",
    };

    private static void Zip(Stream output, string folder, string top, List<string> files, DateTimeOffset stamp)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        // zip times start in 1980
        var when = stamp.Year < 1980 ? new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero) : stamp;
        foreach (var f in files)
        {
            var entry = zip.CreateEntry($"{top}/{f}", CompressionLevel.SmallestSize);
            entry.LastWriteTime = when;
            using var to = entry.Open();
            using var from = File.OpenRead(Path.Combine(folder, f));
            from.CopyTo(to);
        }
    }
}
