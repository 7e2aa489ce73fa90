using System.Diagnostics;

namespace Tetherblade.Desktop.Tests;

/// <summary>Reads a running game's standard output line by line, so a test can wait for what the game says
/// (its readiness, a round started) instead of guessing how long that takes on a busy machine.</summary>
internal sealed class OutputWatch
{
    /// <summary>Long enough for a game starting on a machine running many builds, short enough to fail.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly List<string> _lines = new();
    private readonly Task _reading;
    private bool _ended;

    public OutputWatch(StreamReader output) => _reading = Task.Run(async () =>
    {
        while (await output.ReadLineAsync() is string line)
            lock (_lines) { _lines.Add(line); Monitor.PulseAll(_lines); }
        lock (_lines) { _ended = true; Monitor.PulseAll(_lines); }
    });

    public string Text { get { _reading.Wait(TimeSpan.FromSeconds(30)); lock (_lines) return string.Join('\n', _lines); } }

    /// <summary>Waits until a line holds <paramref name="text"/>; false if the output ended or time ran out first.</summary>
    public bool WaitFor(string text, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? Patience;
        lock (_lines)
        {
            while (true)
            {
                if (_lines.Exists(l => l.Contains(text, StringComparison.Ordinal))) return true;
                var left = limit - clock.Elapsed;
                if (_ended || left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lines, left);
            }
        }
    }
}
