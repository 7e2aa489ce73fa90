using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// Times the way to the first presented frame for the start-up benchmark: when the environment has
/// <c>TETHERBLADE_STARTUP_MARKS=1</c>, each named step is noted, and at the first frame one line goes to
/// standard error: <c>startup: first_frame_unix_ms=… main=… content=… …</c> (steps in milliseconds since
/// the process started). Without the variable it does nothing.
/// </summary>
public static class StartupMarks
{
    public const string Variable = "TETHERBLADE_STARTUP_MARKS";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly List<(string name, long at)> Steps = new();
    private static readonly object Gate = new();
    private static volatile bool _reported;

    /// <summary>Notes that a step is done (any thread); after the first frame, nothing.</summary>
    public static void Mark(string name)
    {
        if (!On || _reported) return;
        long at = Stopwatch.GetTimestamp();
        lock (Gate) Steps.Add((name, at));
    }

    /// <summary>At the first presented frame: writes the line, once.</summary>
    public static void FirstFrame()
    {
        if (!On || _reported) return;
        _reported = true;
        long now = Stopwatch.GetTimestamp();
        var utcNow = DateTime.UtcNow;
        long unixMs = new DateTimeOffset(utcNow).ToUnixTimeMilliseconds();
        // the process's start time is read only now, after the moment is taken: reading it (and the local
        // time zone) costs more than most steps, which noted only a clock reading each
        double sinceStart = (utcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"startup: first_frame_unix_ms={unixMs}");
        lock (Gate)
            foreach (var (name, at) in Steps)
                line.Append(CultureInfo.InvariantCulture, $" {name}={sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds:0.0}");
        line.Append(CultureInfo.InvariantCulture, $" first_frame={sinceStart:0.0}");
        Console.Error.WriteLine(line.ToString());
    }
}
