using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;

namespace Tetherblade.Desktop.Hosting;

/// <summary>The end of a run's <c>--stats FILE</c>: it never throws, so the run still ends cleanly.</summary>
public static class FiguresFile
{
    /// <summary>Writes the figures; when the file cannot be written (the disk filled during the run) they
    /// go to standard error instead of being lost, and the answer is false.</summary>
    public static bool Write(RunStats stats, string path, LogBook log)
    {
        stats.Errors = log.ErrorCount;
        if (stats.TryWrite(path, out string error)) return true;
        Console.Error.WriteLine($"Tetherblade: cannot write the figures to '{path}': {error}; here they are:");
        Console.Error.WriteLine(stats.ToJson());
        return false;
    }
}
