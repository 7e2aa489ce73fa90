using System.Globalization;
using System.Runtime.InteropServices;

namespace Tetherblade.Game.Core;

/// <summary>
/// File steps of the game's own files that must not be fooled by what else may sit at a path: a link, a pipe,
/// a device, a folder or a huge file. Nothing here writes through a link or opens what is not a plain file.
/// </summary>
internal static class SaveFiles
{
    /// <summary>A save record is a hundred bytes; anything past this is not one.</summary>
    public const int MaxRecordBytes = 1 << 20;

    internal enum Entry { Missing, File, NotARecord }

    /// <summary>Whether anything is at the path, the link itself counted (a link to nothing is there).</summary>
    public static bool IsPresent(string path) => (int)new FileInfo(path).Attributes != -1;

    /// <summary>Looks at what is at the path without opening it; links are followed, for reading only.</summary>
    public static Entry Inspect(string path, out string why)
    {
        why = "";
        var entry = new FileInfo(path);
        if ((int)entry.Attributes == -1) return Entry.Missing;
        FileSystemInfo target = entry;
        if (entry.LinkTarget != null)
        {
            try { target = entry.ResolveLinkTarget(returnFinalTarget: true) ?? entry; }
            catch (IOException) { why = "it is a link that cannot be followed"; return Entry.NotARecord; }
            if ((int)target.Attributes == -1) { why = "it is a link to nothing"; return Entry.NotARecord; }
        }
        if ((target.Attributes & FileAttributes.Directory) != 0) { why = "it is a folder"; return Entry.NotARecord; }
        // Pipes and devices report no length, so an empty entry is never opened: opening a pipe would hang.
        long length = ((FileInfo)target).Length;
        if (length == 0) { why = "it is empty or not a plain file"; return Entry.NotARecord; }
        if (length > MaxRecordBytes) { why = $"it is {length} bytes, more than a save can be"; return Entry.NotARecord; }
        return Entry.File;
    }

    /// <summary>Reads at most <see cref="MaxRecordBytes"/>; null when the file holds more (it grew since it was looked at).</summary>
    public static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MaxRecordBytes + 1];
        int total = 0;
        for (int n; total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
        return total > MaxRecordBytes ? null : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Renames whatever is at the path (file, link, pipe or folder) to a free name beside it; returns that name.</summary>
    public static string MoveAside(string path, string label)
    {
        string aside = FreeAsideName(path, label);
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>Writes a copy of a file's text as a new file beside it; returns its name.</summary>
    public static string WriteAside(string path, string label, byte[] text)
    {
        string aside = FreeAsideName(path, label);
        using (var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(text);
            stream.Flush(flushToDisk: true);
        }
        return aside;
    }

    private static string FreeAsideName(string path, string label)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.{label}-{stamp}";
        for (int n = 2; IsPresent(aside); n++) aside = $"{path}.{label}-{stamp}-{n}";
        return aside;
    }

    /// <summary>
    /// Makes a rename in the folder durable: without it a power cut soon after a save can bring back the
    /// old file, or none. Only Linux needs and allows it this way; a failure only costs that durability.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Native.open(folder, 0);   // read-only
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
