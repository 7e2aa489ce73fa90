namespace Tetherblade.Engine;

/// <summary>Turns resource paths into files, keeping every path inside the content folder.</summary>
internal static class ContentPaths
{
    /// <summary>
    /// Checks a resource path ("Prefabs/Gate") and returns the full file path under <paramref name="root"/>.
    /// Anything that could leave the folder is refused with a ContentException, never treated as missing.
    /// </summary>
    public static string Resolve(string root, string path, string extension, string file, string jsonPath)
    {
        string? why = Check(path);
        if (why == null)
        {
            string relative = path.EndsWith(extension, StringComparison.OrdinalIgnoreCase) || extension.Length == 0 ? path : path + extension;
            string full = Path.GetFullPath(Path.Combine(root, relative));
            string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (full.StartsWith(rootWithSep, StringComparison.Ordinal)) return full;
            why = "resolves outside the content folder";
        }
        throw new ContentException(file, jsonPath, $"bad resource path '{path}': {why}");
    }

    /// <summary>Refuses a resource path that could leave the folder, before anything is added to it.</summary>
    public static void Validate(string path, string file, string jsonPath)
    {
        string? why = Check(path);
        if (why != null) throw new ContentException(file, jsonPath, $"bad resource path '{path}': {why}");
    }

    private static string? Check(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "empty";
        if (path.Contains('\\')) return "backslashes are not allowed, use '/'";
        if (path.Contains(':')) return "drive letters and ':' are not allowed";
        if (path.IndexOf('\0') >= 0) return "contains a NUL character";
        if (path[0] == '/' || path[0] == '~' || Path.IsPathRooted(path)) return "absolute paths are not allowed";
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return "empty path segment";
            if (part == "..") return "'..' is not allowed";
            if (part == ".") return "'.' segments are not allowed";
        }
        return null;
    }

    /// <summary>The content-relative name of a file for messages ("Prefabs/Gate.json").</summary>
    public static string Relative(string root, string fullPath) => Path.GetRelativePath(root, fullPath).Replace('\\', '/');
}
