namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// Finds the content folder of an installed game: beside the executable, in the bundle's Resources on macOS,
/// else next to the assembly (a run through the <c>dotnet</c> host, whose executable lives elsewhere).
/// </summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>The folders tried, in order, without repeats.</summary>
    /// <param name="exeDir">The running executable's folder; null when unknown.</param>
    /// <param name="assemblyDir">The folder the game's assemblies load from.</param>
    public static IReadOnlyList<string> Candidates(string? exeDir, string assemblyDir, PlatformKind platform)
    {
        var list = new List<string>();
        void Add(string dir)
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
            if (!list.Contains(full)) list.Add(full);
        }
        if (!string.IsNullOrEmpty(exeDir))
        {
            Add(Path.Combine(exeDir, FolderName));
            // an app bundle keeps data in Contents/Resources, next to the Contents/MacOS the executable is in
            if (platform == PlatformKind.MacOS) Add(Path.Combine(exeDir, "..", "Resources", FolderName));
        }
        Add(Path.Combine(assemblyDir, FolderName));
        return list;
    }

    /// <summary>The content folder to play: the one asked for, else the first candidate that exists.</summary>
    /// <exception cref="ContentMissingException">The folder asked for, or every candidate, is missing.</exception>
    public static string Find(string? asked, string? exeDir, string assemblyDir, PlatformKind platform)
    {
        if (asked != null)
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(asked));
            if (Directory.Exists(full)) return full;
            throw new ContentMissingException($"--content-dir: there is no folder '{full}'");
        }
        var candidates = Candidates(exeDir, assemblyDir, platform);
        foreach (var dir in candidates)
            if (Directory.Exists(dir)) return dir;
        throw new ContentMissingException(
            $"the game's content folder is missing; looked in {string.Join(" and ", candidates.Select(c => $"'{c}'"))}. " +
            "Reinstall the game, or point --content-dir at a copy of its content folder.");
    }

    public static string FindForThisProcess(string? asked)
    {
        string? exe = Environment.ProcessPath;
        return Find(asked, exe != null ? Path.GetDirectoryName(exe) : null, AppContext.BaseDirectory, DataFolders.Current);
    }
}
