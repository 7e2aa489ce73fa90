using System.Diagnostics;
using Tetherblade.Desktop.Cli;
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Replay;

namespace Tetherblade.Desktop.Hosting;

/// <summary>Runs the game without a window, sound or any Raylib call, at a fixed 1/60 s frame time.</summary>
public static class HeadlessRunner
{
    public const int DefaultFrames = 600;

    /// <summary>Plays a recorded round through and prints whether it played the same: exit 0 when every
    /// checkpoint matched, 3 at the first that did not.</summary>
    public static int RunReplay(LaunchOptions o, Recording recording)
    {
        string contentRoot = GameSetup.FindContent(o);
        // the game's information lines would bury the one line a replay prints; warnings and errors still show
        var log = new LogBook { Sink = (level, line) => { if (level != LogLevel.Info) LogBook.DefaultSink(level, line); } };
        var playback = HeadlessReplay.Play(recording, contentRoot, log);
        Console.WriteLine(playback.Summary);
        return playback.Identical ? 0 : 3;
    }

    public static int Run(LaunchOptions o)
    {
        using var signals = new StopSignals();
        string contentRoot = GameSetup.FindContent(o);
        GameSetup.RegisterContentTypes();
        var log = new LogBook();
        var platform = new Platform { Haptics = new NoHaptics { Keep = false } };
        GameSetup.Configure(platform, o, log);
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            Platform = platform,
            Log = log,
            Seed = o.Seed ?? Environment.TickCount,
            ContentRoot = contentRoot,
        });
        GameSetup.Populate(host.Scene, host.Content, GameSetup.ChooseScene(o, host.Content.Root), o);
        StartupMarks.Mark("content");

        int frames = o.Frames ?? DefaultFrames;
        var stats = o.Stats != null ? new RunStats() : null;
        var watch = new Stopwatch();
        var castCache = stats != null ? new CastCacheWatch() : null;
        long previous = 0;
        for (int i = 0; i < frames && !signals.Requested; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            watch.Restart();
            host.Step();
            watch.Stop();
            double ms = watch.Elapsed.TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            stats?.RecordFrame(ms, allocated, castCache!.Grown());
            // nothing is drawn or presented and nothing waits: the whole frame is the simulated one, and the
            // frame rate is how fast the loop runs
            stats?.RecordWholeFrame(ms, previous == 0 ? 0 : Stopwatch.GetElapsedTime(previous, start).TotalMilliseconds);
            previous = start;
            // as in a window, --verbose says when play has begun, for a script that waits on it
            if (i == 0 && o.Verbose) log.Info("Tetherblade: first frame stepped");
            StartupMarks.FirstFrame();
            if (platform.Fault != null) break;   // logged by the game; nothing is left to play
        }
        GameSetup.Finish(host.Scene);
        int exit = platform.Fault != null ? 1 : 0;
        if (stats != null && !FiguresFile.Write(stats, o.Stats!, log)) exit = 1;
        return exit;
    }
}
