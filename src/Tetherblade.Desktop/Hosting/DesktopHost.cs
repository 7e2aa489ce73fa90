using System.Diagnostics;
using Raylib_cs;
using Tetherblade.Desktop.Audio;
using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Haptics;
using Tetherblade.Desktop.Input;
using Tetherblade.Desktop.Rendering;
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// The game in a window: a resizable portrait window, the frame loop, pause, fullscreen, the screenshot at
/// the end of a counted run, and a clean shutdown when the window closes.
/// </summary>
public static class DesktopHost
{
    /// <summary>The frame time of a --fixed-step run.</summary>
    public const float FixedFrameTime = 1f / 60f;

    public static int Run(LaunchOptions o)
    {
        string contentRoot = GameSetup.FindContent(o);
        using var signals = new StopSignals();
        var log = new LogBook();
        var display = new FixedDisplay(o.WindowWidth, o.WindowHeight);
        using var input = new DesktopInput();
        var pointer = input.Pointer;
        Raylib.SetTraceLogLevel(o.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // the sound device opens on a worker while the settings are read and the window is made
        using var audio = RaylibAudio.OpenInBackground(log, o.Verbose);
        using var haptics = new GamepadHaptics();
        var watchRequests = new WatchRequests();
        var platform = new Platform { Display = display, Audio = audio, Haptics = haptics, ReplayViewer = watchRequests };
        GameSetup.Configure(platform, o, log);
        var settings = platform.Settings;
        var window = new DesktopWindow(settings);
        platform.Window = window;
        // the size the player left the window at, unless the command line asks for one
        int width = o.WindowWidth, height = o.WindowHeight;
        if (!o.WindowGiven && settings.GetInt(DesktopWindow.WidthKey, 0) >= 270 && settings.GetInt(DesktopWindow.HeightKey, 0) >= 360)
        {
            width = Math.Min(16384, settings.GetInt(DesktopWindow.WidthKey, width));
            height = Math.Min(16384, settings.GetInt(DesktopWindow.HeightKey, height));
        }
        display.Width = width;
        display.Height = height;
        StartupMarks.Mark("settings");
        // the font is found and the first screen's atlases are rasterised on a worker too; this thread only
        // uploads them
        var font = Task.Run(() =>
        {
            var prepared = PreparedFont.ForScale(MathF.Min(width / 1080f, height / 1920f));
            StartupMarks.Mark("font_ready");
            return prepared;
        });
        // with --autoplay the built-in player drives a scripted pointer; the person's only keeps pause working
        var scripted = o.Autoplay ? new ScriptedPointer() : null;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        // the window's multisampling is fixed when it is made (Raylib offers only 4 samples, so 2 gets 4)
        var quality = new QualityGovernor(settings, o.Msaa);
        if (quality.WindowMsaa > 0) flags |= ConfigFlags.Msaa4xHint;
        bool placed = !o.WindowGiven && settings.HasKey(DesktopWindow.XKey) && settings.HasKey(DesktopWindow.YKey);
        int x = settings.GetInt(DesktopWindow.XKey, 0), y = settings.GetInt(DesktopWindow.YKey, 0);
        bool fullscreen = settings.GetInt(DesktopWindow.FullscreenKey, 0) != 0;

        // The scene is made and its content loaded on a worker while this thread makes the window and the
        // renderer, which must be made on it. Until the load is joined, this thread touches neither the
        // settings, the log nor the scene.
        var loading = Task.Run(() =>
        {
            var scene = new Scene(new SceneOptions { Seed = o.Seed ?? Environment.TickCount, Log = log, Platform = platform, ContentRoot = contentRoot });
            var content = ContentLibrary.For(contentRoot);
            scene.SetService(content);
            var ui = new UiSystem(scene, scripted ?? (IPointerInput)pointer);
            GameSetup.RegisterContentTypes();
            GameSetup.Populate(scene, content, GameSetup.ChooseScene(o, content.Root), o);
            StartupMarks.Mark("content");
            return (scene, ui);
        });
        // Raylib does not survive a window it could not make (no display): ask first; a content error
        // still comes before this one
        if (!HasDisplay()) loading.GetAwaiter().GetResult();
        else
        {
            StartupMarks.Mark("asked");
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "Tetherblade");
            StartupMarks.Mark("window");
        }
        if (!HasDisplay() || !Raylib.IsWindowReady())
        {
            loading.GetAwaiter().GetResult();
            Console.Error.WriteLine("Tetherblade: could not open a window (no display?); try --headless");
            return 1;
        }
        int exit = 0;
        try
        {
            Raylib.SetWindowMinSize(270, 360);
            WindowIcon.Apply();
            if (placed) Raylib.SetWindowPosition(x, y);
            bool focused = true;
            Raylib.SetExitKey(KeyboardKey.Null);   // Esc pauses; closing the window quits
            using var renderer = new SceneRenderer();
            StartupMarks.Mark("renderer");
            using var worldTarget = new WorldTarget();
            using var uiRenderer = new UiRenderer(font.GetAwaiter().GetResult());
            StartupMarks.Mark("font");
            // the graphics driver builds its shader programs when they are first drawn with: the interface's
            // here, the world's while the first frame draws the ones it needs, the rest just after it (below)
            Raylib.BeginDrawing();
            uiRenderer.WarmUp(MathF.Min(width / 1080f, height / 1920f));
            Rlgl.DrawRenderBatchActive();
            StartupMarks.Mark("warm");
            // a scene that cannot be built stops here, and the window closes
            var (scene, ui) = loading.GetAwaiter().GetResult();
            audio.WaitOpened();
            scene.MakeCurrent();
            StartupMarks.Mark("joined");
            var pauseMenu = scene.FindObjectOfType<Tetherblade.Game.Presentation.PauseMenu>();
            if (scene.VSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            if (fullscreen) window.Fullscreen = true;
            if (uiRenderer.FontPath == null) log.Info("no TrueType font found; using Raylib's font");
            // frames are paced here, not by Raylib, so a frame's own cost is known apart from the wait
            Raylib.SetTargetFPS(0);
            long previousStart = 0;
            bool paused = false, captured = false;
            int frames = 0, roundsAnnounced = 0;
            bool menuAnnounced = false;
            var stats = o.Stats != null ? new RunStats() : null;
            var castCache = stats != null ? new CastCacheWatch() : null;
            var watch = new Stopwatch();

            while (!Raylib.WindowShouldClose() && !signals.Requested && !window.QuitRequested)
            {
                long frameStart = Stopwatch.GetTimestamp();
                // the game's "no preference" is the platform default: 60 on a desktop; --fps overrides
                int cap = o.Fps ?? (scene.TargetFrameRate > 0 ? scene.TargetFrameRate : 60);
                input.Poll(ui);
                scripted?.NextFrame();
                if (input.FullscreenPressed) window.Fullscreen = !window.Fullscreen;
                // a window left for another one pauses, so nothing is lost while the player looks away
                bool nowFocused = Raylib.IsWindowFocused();
                bool focusLost = focused && !nowFocused && scripted == null;
                focused = nowFocused;
                if (input.PausePressed || (focusLost && !paused))
                {
                    paused = !paused;
                    if (paused) pauseMenu?.Open();
                    else { pauseMenu?.Close(); pointer.Suppress(); }
                }
                else if (paused && pauseMenu != null)
                {
                    // the menu takes the pointer; its RESUME closes it
                    ui.Update();
                    if (!pauseMenu.IsOpen) { paused = false; pointer.Suppress(); }
                }
                else if (paused && pointer.WentDown)
                {
                    paused = false;
                    pointer.Suppress();   // the resuming click is not a game press
                }
                display.Width = Math.Max(1, Raylib.GetScreenWidth());
                display.Height = Math.Max(1, Raylib.GetScreenHeight());

                // a fault (a level that cannot be loaded) stops the game where it is and shows why
                bool ran = !paused && platform.Fault == null;
                if (ran)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    watch.Restart();
                    ui.Update();
                    scene.BeginFrame(o.FixedStep ? FixedFrameTime : Raylib.GetFrameTime());
                    watch.Stop();
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    stats?.RecordFrame(watch.Elapsed.TotalMilliseconds, allocated, castCache?.Grown() ?? 0);
                }
                StartupMarks.Mark("update");

                Raylib.BeginDrawing();
                // behind the first picture, so no shader program is built during play (the frame clears it)
                if (frames == 1)
                {
                    renderer.WarmUp();
                    Rlgl.DrawRenderBatchActive();
                }
                DrawFrame();
                if (paused && pauseMenu == null && platform.Fault == null) uiRenderer.DrawPause(ui);
                StartupMarks.Mark("drawn");
                frames++;
                bool last = o.Frames.HasValue && frames >= o.Frames.Value;
                if (last && o.Screenshot != null && !Capture(o.Screenshot)) exit = 1;
                Raylib.EndDrawing();
                StartupMarks.FirstFrame();

                if (ran) scene.EndFrame();
                if (o.Verbose) Announce();
                double frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                stats?.RecordWholeFrame(frameMs, previousStart == 0 ? 0 : Stopwatch.GetElapsedTime(previousStart, frameStart).TotalMilliseconds);
                previousStart = frameStart;
                // paused frames cost little and say nothing about play
                if (ran && InPlay(scene) && quality.Observe(frameMs, 1000.0 / (cap > 0 ? cap : 60)))
                    log.Info($"frames missed {(cap > 0 ? cap : 60)} fps: drawing with multisampling {quality.Msaa}, at {quality.ScalePercent} % resolution");
                if (cap > 0)
                {
                    double left = 1000.0 / cap - Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                    if (left > 0.2) Raylib.WaitTime(left / 1000.0);
                }
                if (watchRequests.Take() is string watched)
                {
                    // the game waits on its win or lose screen while the round plays again
                    // the replay is paced by Raylib, as it is on its own
                    Raylib.SetTargetFPS(60);
                    ReplayWindow.Watch(watched, contentRoot, audio, display, log, renderer, uiRenderer, signals);
                    Raylib.SetTargetFPS(0);
                    scene.MakeCurrent();
                    pointer.Suppress();
                    previousStart = 0;   // the replay's time is not a frame of this game
                }
                if (frames % 600 == 0) uiRenderer.Prune();
                if (last) { captured = true; break; }
            }
            if (o.Screenshot != null && !captured)
            {
                // closed before the counted frame: the window is still there for one more picture
                Raylib.BeginDrawing();
                DrawFrame();
                if (!Capture(o.Screenshot)) exit = 1;
                Raylib.EndDrawing();
            }
            window.RememberPlacement();
            GameSetup.Finish(scene);
            if (stats != null && !FiguresFile.Write(stats, o.Stats!, log)) exit = 1;
            if (platform.Fault != null) exit = 1;

            // --verbose says when the window first shows the game, when it first has a button to press and when
            // a counted round starts, so a script driving the window knows when its input can land and when it has
            void Announce()
            {
                if (frames == 1) log.Info("Tetherblade: first frame shown");
                if (!menuAnnounced && ui.HasFocusable)
                {
                    menuAnnounced = true;
                    log.Info("Tetherblade: menu ready");
                }
                if (stats != null && stats.RoundsStarted > roundsAnnounced)
                {
                    roundsAnnounced = stats.RoundsStarted;
                    log.Info($"Tetherblade: round {roundsAnnounced} started");
                }
            }

            void DrawFrame()
            {
                if (platform.Fault is string fault)
                {
                    uiRenderer.DrawFault(ui, fault);
                    return;
                }
                if (quality.Offscreen)
                {
                    int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                    renderer.DrawEffects(scene);
                    worldTarget.Begin(sw, sh, quality.ScalePercent / 100f);
                    renderer.Draw(scene, worldTarget.Width, worldTarget.Height);
                    worldTarget.End(sw, sh);
                }
                else renderer.Draw(scene);
                ui.Layout();
                uiRenderer.Draw(ui);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>Whether there is a screen to open a window on: on Linux and the BSDs an X or Wayland
    /// display must be named; elsewhere the desktop always has one.</summary>
    private static bool HasDisplay() =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>A round is being played: the frames that say what the machine can draw (menus cost little).</summary>
    private static bool InPlay(Scene scene) =>
        scene.GetSingleton<Tetherblade.Game.Core.GameCore>()?.gameState == Tetherblade.Game.Core.GameCore.GameState.Playing;

    /// <summary>Writes what has been drawn this frame as a PNG at an absolute path.</summary>
    internal static bool Capture(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tetherblade: cannot write the screenshot to '{path}': {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"Tetherblade: cannot write the screenshot to '{path}'");
        return ok;
    }
}
