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
        using var audio = new RaylibAudio(log, o.Verbose);
        using var haptics = new GamepadHaptics();
        var watchRequests = new WatchRequests();
        var platform = new Platform { Display = display, Audio = audio, Haptics = haptics, ReplayViewer = watchRequests };
        GameSetup.RegisterContentTypes();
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
        var scene = new Scene(new SceneOptions { Seed = o.Seed ?? Environment.TickCount, Log = log, Platform = platform, ContentRoot = contentRoot });
        var content = ContentLibrary.For(contentRoot);
        scene.SetService(content);
        // with --autoplay the built-in player drives a scripted pointer; the person's only keeps pause working
        var scripted = o.Autoplay ? new ScriptedPointer() : null;
        var ui = new UiSystem(scene, scripted ?? (IPointerInput)pointer);
        GameSetup.Populate(scene, content, GameSetup.ChooseScene(o, content.Root), o);
        var pauseMenu = scene.FindObjectOfType<Tetherblade.Game.Presentation.PauseMenu>();

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        // quality 0 draws without multisampling, for slow graphics
        if (settings.GetInt(DesktopWindow.QualityKey, 1) > 0) flags |= ConfigFlags.Msaa4xHint;
        if (scene.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Tetherblade");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tetherblade: could not open a window (no display?); try --headless");
            return 1;
        }
        int exit = 0;
        try
        {
            Raylib.SetWindowMinSize(270, 360);
            WindowIcon.Apply();
            if (!o.WindowGiven && settings.HasKey(DesktopWindow.XKey) && settings.HasKey(DesktopWindow.YKey))
                Raylib.SetWindowPosition(settings.GetInt(DesktopWindow.XKey, 0), settings.GetInt(DesktopWindow.YKey, 0));
            if (settings.GetInt(DesktopWindow.FullscreenKey, 0) != 0) window.Fullscreen = true;
            bool focused = true;
            Raylib.SetExitKey(KeyboardKey.Null);   // Esc pauses; closing the window quits
            using var renderer = new SceneRenderer();
            using var uiRenderer = new UiRenderer(FontLocator.Find());
            if (uiRenderer.FontPath == null) log.Info("no TrueType font found; using Raylib's font");
            int fps = int.MinValue;
            bool paused = false, captured = false;
            int frames = 0;
            var stats = o.Stats != null ? new RunStats() : null;
            var watch = new Stopwatch();

            while (!Raylib.WindowShouldClose() && !signals.Requested && !window.QuitRequested)
            {
                if (scene.TargetFrameRate != fps)
                {
                    fps = scene.TargetFrameRate;
                    // the game's "no preference" is the platform default: 60 on a desktop
                    Raylib.SetTargetFPS(fps > 0 ? fps : 60);
                }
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
                    stats?.RecordFrame(watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
                }

                Raylib.BeginDrawing();
                DrawFrame();
                if (paused && pauseMenu == null && platform.Fault == null) uiRenderer.DrawPause(ui);
                frames++;
                bool last = o.Frames.HasValue && frames >= o.Frames.Value;
                if (last && o.Screenshot != null && !Capture(o.Screenshot)) exit = 1;
                Raylib.EndDrawing();

                if (ran) scene.EndFrame();
                if (watchRequests.Take() is string watched)
                {
                    // the game waits on its win or lose screen while the round plays again
                    ReplayWindow.Watch(watched, contentRoot, audio, display, log, renderer, uiRenderer, signals);
                    scene.MakeCurrent();
                    pointer.Suppress();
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

            void DrawFrame()
            {
                if (platform.Fault is string fault)
                {
                    uiRenderer.DrawFault(ui, fault);
                    return;
                }
                renderer.Draw(scene);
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
