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
    private static readonly List<(string name, double ms)> Steps = new();
    private static readonly object Gate = new();
    private static bool _reported;

    /// <summary>Notes that a step is done (any thread).</summary>
    public static void Mark(string name)
    {
        if (!On) return;
        double ms = SinceStart();
        lock (Gate) Steps.Add((name, ms));
    }

    /// <summary>At the first presented frame: writes the line, once.</summary>
    public static void FirstFrame()
    {
        if (!On || _reported) return;
        _reported = true;
        long unixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"startup: first_frame_unix_ms={unixMs}");
        lock (Gate)
            foreach (var (name, ms) in Steps) line.Append(CultureInfo.InvariantCulture, $" {name}={ms:0.0}");
        line.Append(CultureInfo.InvariantCulture, $" first_frame={SinceStart():0.0}");
        Console.Error.WriteLine(line.ToString());
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
