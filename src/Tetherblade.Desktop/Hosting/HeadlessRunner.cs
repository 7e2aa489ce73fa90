using System.Diagnostics;
using Tetherblade.Desktop.Cli;
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;

namespace Tetherblade.Desktop.Hosting;

/// <summary>Runs the game without a window, sound or Raylib at all, at a fixed 1/60 s frame time.</summary>
public static class HeadlessRunner
{
    public const int DefaultFrames = 600;

    public static int Run(LaunchOptions o)
    {
        var log = new LogBook();
        var platform = new Platform();
        var scene = GameSetup.CreateScene(o, platform, log);
        var pointer = new ScriptedPointer();
        var ui = new UiSystem(scene, pointer);
        GameSetup.Populate(scene, o);

        int frames = o.Frames ?? DefaultFrames;
        var stats = o.Stats != null ? new RunStats(frames) : null;
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            pointer.NextFrame();
            ui.Update();
            scene.Step(1f / 60f);
            watch.Stop();
            stats?.RecordFrame(watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        if (stats != null)
        {
            stats.Errors = log.ErrorCount;
            stats.Write(o.Stats!);
        }
        return 0;
    }
}
