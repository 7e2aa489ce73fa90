/*
 * Times a rendered level against the bare cost of the window it is drawn in and reports the ratio
 * of the two. Run populates the scene, then opens the window, makes the renderers and plays a
 * lead-in before it measures anything. Two local functions draw one frame each: LevelFrame steps
 * and draws the scene and adds its stage times to the shared parts array, while EmptyFrame only
 * clears and presents. The window must be open before the renderers are made and stay open until
 * they are disposed.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Hosting;
using Tetherblade.Desktop.Rendering;
using Tetherblade.Engine;

namespace Tetherblade.Bench;

/// <summary>
/// A real level, played by the built-in player, in a window: whole frames (update, draw, present) timed
/// against empty frames (clear and present) in the same window, in alternating blocks.
/// </summary>
public static class LevelRenderBench
{
    public static int Run(string[] args)
    {
        int level = 1, blocks = 10, perBlock = 60, width = 540, height = 960, msaaAsked = 4, scale = 100;
        // Read before the loop, so an --msaa value overrides --no-msaa wherever the two stand
        // among the arguments.
        if (Array.IndexOf(args, "--no-msaa") >= 0) msaaAsked = 0;
        bool breakdown = Array.IndexOf(args, "--breakdown") >= 0;
        // Stops one short of the end so that args[i + 1] exists: an option standing last without a
        // value is ignored. When an option is repeated, the later value wins.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--level") level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--msaa") msaaAsked = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scale") scale = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--blocks") blocks = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames-per-block") perBlock = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--window")
            {
                var p = args[i + 1].Split('x');
                width = int.Parse(p[0], CultureInfo.InvariantCulture);
                height = int.Parse(p[1], CultureInfo.InvariantCulture);
            }
        }
        // The process id gives benches running at the same time separate directories.
        string data = Path.Combine(Path.GetTempPath(), "tetherblade-bench-" + Environment.ProcessId);
        var o = new LaunchOptions { Level = level, Autoplay = true, Seed = 1, DataDir = data, WindowWidth = width, WindowHeight = height };
        try
        {
            string contentRoot = GameSetup.FindContent(o);
            GameSetup.RegisterContentTypes();
            var log = new LogBook();
            var display = new FixedDisplay(width, height);
            var platform = new Platform { Display = display };
            GameSetup.Configure(platform, o, log);
            var scene = new Scene(new SceneOptions { Seed = 1, Log = log, Platform = platform, ContentRoot = contentRoot });
            var content = ContentLibrary.For(contentRoot);
            scene.SetService(content);
            var scripted = new ScriptedPointer();
            var ui = new UiSystem(scene, scripted);
            GameSetup.Populate(scene, content, GameSetup.MainScene, o);

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.HighDpiWindow;
            // the game's first-start quality unless asked otherwise: 4x multisampling, full resolution
            bool msaa = msaaAsked > 0;
            // The hint knows only 4x, so any positive --msaa value gives the same request. Raylib
            // reads these flags when it creates the window, so they must be set before InitWindow.
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "Tetherblade level bench");
            if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window: run under a screen (xvfb-run)"); return 1; }
            // Zero lifts Raylib's frame limit; with one, EndDrawing would sleep and the wait would
            // be counted as frame time.
            Raylib.SetTargetFPS(0);
            try
            {
                // These are disposed when the try block ends, before its finally closes the
                // window, so the graphics context still exists while they release their resources.
                using var renderer = new SceneRenderer();
                using var uiRenderer = new UiRenderer(FontLocator.Find());
                using var target = new WorldTarget();
                bool offscreen = scale < 100;
                var sw = new Stopwatch();
                double[] parts = new double[4];
                void LevelFrame()
                {
                    long t0 = Stopwatch.GetTimestamp();
                    // The pointer moves on first, then the interface reads it, then the scene
                    // steps. Game time advances by a fixed 1/60 s however long the frame takes, so
                    // a slow machine plays the same number of steps.
                    scripted.NextFrame();
                    ui.Update();
                    scene.BeginFrame(1f / 60f);
                    long t1 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    if (offscreen)
                    {
                        renderer.DrawEffects(scene);
                        target.Begin(width, height, scale / 100f);
                        renderer.Draw(scene, target.Width, target.Height);
                        target.End(width, height);
                    }
                    else renderer.Draw(scene);
                    // Raylib batches draw calls and the driver queues them, so without this flush
                    // and wait part of the world's cost shows up in a later stage. The waits also
                    // count in the whole frame time, so RESULT figures taken with --breakdown are
                    // not comparable with those taken without.
                    if (breakdown) { Rlgl.DrawRenderBatchActive(); GlCalls.Finish(); }
                    long t2 = Stopwatch.GetTimestamp();
                    ui.Layout();
                    uiRenderer.Draw(ui);
                    if (breakdown) { Rlgl.DrawRenderBatchActive(); GlCalls.Finish(); }
                    long t3 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    scene.EndFrame();
                    long t4 = Stopwatch.GetTimestamp();
                    parts[0] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    parts[1] += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                    parts[2] += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
                    parts[3] += Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
                }
                static void EmptyFrame()
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Color(40, 46, 64, 255));
                    Raylib.EndDrawing();
                }
                // into play: the built-in player presses start, the level loads, the first wave comes
                for (int i = 0; i < 180; i++) LevelFrame();
                for (int i = 0; i < 30; i++) EmptyFrame();
                // Drops the stage times of the 180 lead-in frames. The sums are later divided by
                // the timed frames alone: with the default 600, keeping them would average 780
                // frames over 600 and show every stage about 30% too high.
                Array.Clear(parts);
                double levelMs = 0, emptyMs = 0, levelCpu = 0, emptyCpu = 0;
                int frames = 0;
                // the software renderer draws on every core: the processor time of all the process's threads is
                // the work a frame costs, which other load on a shared machine does not change as it does the clock
                using var self = Process.GetCurrentProcess();
                // Refresh discards what the Process object has cached, so that each call takes a
                // new reading.
                TimeSpan Cpu() { self.Refresh(); return self.TotalProcessorTime; }
                for (int b = 0; b < blocks; b++)
                {
                    var c0 = Cpu();
                    sw.Restart();
                    for (int f = 0; f < perBlock; f++) LevelFrame();
                    sw.Stop();
                    levelMs += sw.Elapsed.TotalMilliseconds;
                    // One reading closes the level block and opens the empty one, so no processor
                    // time falls between them.
                    var c1 = Cpu();
                    sw.Restart();
                    for (int f = 0; f < perBlock; f++) EmptyFrame();
                    sw.Stop();
                    emptyMs += sw.Elapsed.TotalMilliseconds;
                    var c2 = Cpu();
                    levelCpu += (c1 - c0).TotalMilliseconds;
                    emptyCpu += (c2 - c1).TotalMilliseconds;
                    // Counts one kind of frame, not both: 10 blocks of 60 make 600 level frames
                    // and 600 empty ones, so each total is divided by the same number.
                    frames += perBlock;
                }
                double l = levelMs / frames, e = emptyMs / frames;
                Console.WriteLine(FormattableString.Invariant($"level {level}, {width}x{height}, {(msaa ? "4x multisampling" : "no multisampling")}, world at {scale} %: {frames} frames each in {blocks} alternating blocks; {renderer.DrawCalls} draw calls"));
                Console.WriteLine(FormattableString.Invariant($"level frame {l:0.###} ms (update {parts[0] / frames:0.###}, world {parts[1] / frames:0.###}, interface {parts[2] / frames:0.###}, present {parts[3] / frames:0.###}); empty frame {e:0.###} ms"));
                // The floor keeps the ratio finite when the empty frames used too little processor
                // time to register.
                Console.WriteLine(FormattableString.Invariant($"processor time of all threads: level frame {levelCpu / frames:0.##} ms, empty frame {emptyCpu / frames:0.##} ms, {levelCpu / Math.Max(1e-9, emptyCpu):0.###} times"));
                Console.WriteLine(FormattableString.Invariant($"RESULT level_over_empty={l / e:0.###} level_ms={l:0.###} empty_ms={e:0.###}"));
                GameSetup.Finish(scene);
                return 0;
            }
            finally { Raylib.CloseWindow(); }
        }
        finally
        {
            // A missing directory raises a kind of IOException too, so leaving early, before
            // anything was written, does not turn into a failure here.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
