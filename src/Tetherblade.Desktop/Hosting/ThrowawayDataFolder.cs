using Tetherblade.Desktop.Cli;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// Watching the built-in player must never overwrite a person's save: <c>--autoplay</c> without
/// <c>--data-dir</c> plays in a fresh temporary folder, removed again at exit.
/// </summary>
public sealed class ThrowawayDataFolder : IDisposable
{
    private ThrowawayDataFolder(string? path) => Path = path;

    /// <summary>The folder made for this run; null when the run keeps the data folder it was given.</summary>
    public string? Path { get; private set; }

    /// <summary>Points the options at a new temporary folder when autoplay was asked for without a data folder,
    /// and says so in one line. Throws an IOException when no temporary folder can be made.</summary>
    public static ThrowawayDataFolder ForAutoplay(LaunchOptions o, TextWriter say)
    {
        if (!o.Autoplay || o.DataDir != null) return new ThrowawayDataFolder(null);
        string dir = Directory.CreateTempSubdirectory("tetherblade-autoplay-").FullName;
        o.DataDir = dir;
        say.WriteLine($"Tetherblade: --autoplay without --data-dir plays in a throwaway data folder, {dir}, removed at exit; your own save is not touched");
        return new ThrowawayDataFolder(dir);
    }

    public void Dispose()
    {
        if (Path == null) return;
        // a recursive delete removes links found inside, never what they point to
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tetherblade: could not remove the throwaway data folder '{Path}': {e.Message}");
        }
        Path = null;
    }
}
