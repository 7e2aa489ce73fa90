/*
 * Stores finished round recordings on disk and lists them for playback. Save picks a free name,
 * writes and flushes a temporary file beside it, moves that into place and then calls Prune. List
 * and Prune sort with the same comparison, so what Prune deletes is the tail of what List would
 * return. The class holds no state of its own: each call reads the folder afresh.
 */
using Tetherblade.Engine;

namespace Tetherblade.Game.Replay;

/// <summary>
/// <c>&lt;data folder&gt;/replays/</c>: each round's recording, written whole under a new name and renamed into
/// place (a crash leaves no torn file), and only the newest <see cref="Keep"/> kept.
/// </summary>
public static class ReplayFolder
{
    public const string Name = "replays";
    public const int Keep = 50;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, Name);

    /// <summary>Writes a recording; returns its path, or null after logging why it could not be written.</summary>
    public static string? Save(string dataFolder, string fileName, byte[] bytes, LogBook log)
    {
        string folder = PathIn(dataFolder);
        string path = Path.Combine(folder, fileName);
        string temp = path + ".tmp";
        // True only while a temporary file made by this call exists, so the catch block never
        // deletes one it did not create.
        bool created = false;
        try
        {
            Directory.CreateDirectory(folder);
            // A taken name gets a counter: if "a" exists, "a-2" is tried, then "a-3". Each try
            // starts from fileName, so suffixes do not pile up.
            for (int n = 2; File.Exists(path); n++)
                path = Path.Combine(folder, Path.GetFileNameWithoutExtension(fileName) + "-" + n + RecordingFile.Extension);
            temp = path + ".tmp";
            // CreateNew below throws if the file exists, so a leftover from an interrupted write
            // has to go first; deleting a missing file is no error.
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // If another file took the name since the loop checked, this throws an IOException and
            // the catch block cleans up instead of replacing that file.
            File.Move(temp, path, overwrite: false);
            created = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (created) { try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { } }
            log.Warning($"could not write the round's recording to {path}: {e.Message}");
            return null;
        }
        Prune(folder, log);
        return path;
    }

    /// <summary>The recordings in the folder, newest first.</summary>
    public static string[] List(string dataFolder)
    {
        string folder = PathIn(dataFolder);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var files = new DirectoryInfo(folder).GetFiles("*" + RecordingFile.Extension);
        Array.Sort(files, Newer);
        var paths = new string[files.Length];
        for (int i = 0; i < files.Length; i++) paths[i] = files[i].FullName;
        return paths;
    }

    private static int Newer(FileInfo a, FileInfo b)
    {
        // The operands are swapped to sort descending; equal write times fall back to the name,
        // also descending, which keeps the order definite.
        int c = b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc);
        return c != 0 ? c : string.CompareOrdinal(b.Name, a.Name);
    }

    private static void Prune(string folder, LogBook log)
    {
        try
        {
            var files = new DirectoryInfo(folder).GetFiles("*" + RecordingFile.Extension);
            if (files.Length <= Keep) return;
            Array.Sort(files, Newer);
            // With 52 files, indexes 50 and 51 go. A delete that fails ends the loop with a
            // warning, and the next Save tries again.
            for (int i = Keep; i < files.Length; i++) files[i].Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not remove old recordings from {folder}: {e.Message}");
        }
    }
}
