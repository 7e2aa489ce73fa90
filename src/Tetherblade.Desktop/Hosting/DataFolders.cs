using Tetherblade.Desktop.Cli;

namespace Tetherblade.Desktop.Hosting;

/// <summary>Where the game keeps its files for this user: the platform's data home plus "Tetherblade".</summary>
public static class DataFolders
{
    public const string AppFolder = "Tetherblade";

    /// <param name="env">Reads an environment variable (tests pass their own).</param>
    public static string Resolve(string? dataDir, Func<string, string?> env, PlatformKind platform, string home)
    {
        if (!string.IsNullOrEmpty(dataDir)) return Path.GetFullPath(dataDir);
        string baseDir;
        switch (platform)
        {
            case PlatformKind.Windows:
                baseDir = NonEmpty(env("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                break;
            case PlatformKind.MacOS:
                baseDir = Path.Combine(home, "Library", "Application Support");
                break;
            default:
                // XDG says a relative XDG_DATA_HOME is invalid and must be ignored
                string? xdg = NonEmpty(env("XDG_DATA_HOME"));
                baseDir = xdg != null && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                break;
        }
        // with no home the folder would land under whatever directory the game was started from
        if (!Path.IsPathRooted(baseDir))
            throw new CommandLineException("no per-user data folder: the home folder is unknown (is HOME set?); give one with --data-dir");
        return Path.Combine(baseDir, AppFolder);
    }

    public static string ResolveForThisMachine(string? dataDir) =>
        Resolve(dataDir, Environment.GetEnvironmentVariable, Current, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    public static PlatformKind Current =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
