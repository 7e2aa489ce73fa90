using System.Globalization;
using Raylib_cs;
using Tetherblade.Desktop.Audio;
using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Rendering;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Replay;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// A recorded round played in the window: its own scene with a throwaway data folder and no saving, fed the
/// recorded frame times and input. Space pauses, Right steps one frame while paused, Up and Down set the
/// speed from 0.25× to 4×, Esc ends the watching. A band on top says it is a replay and how it plays.
/// </summary>
public sealed class ReplayWindow : IDisposable
{
    private static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    /// <summary>Frames the scene goes on after the round's end, so its win or loss is seen.</summary>
    private const int AfterFrames = 90;

    private readonly Scene _scene;
    private readonly UiSystem _ui;
    private readonly RoundPlayback _playback;
    private readonly string _data;
    private int _speed = 2;
    private float _owed;
    private bool _paused, _reported;
    private int _after;
    private string _status = "", _hint = "";
    private int _shownFrame = -1, _shownSpeed = -1;
    private bool _shownPaused;

    private ReplayWindow(Recording recording, string contentRoot, IAudioOutput audio, IDisplay display, LogBook log, float speed)
    {
        _data = Directory.CreateTempSubdirectory("tetherblade-replay-").FullName;
        var platform = new Platform { Display = display, Audio = audio, Haptics = new NoHaptics { Keep = false }, DataFolder = _data };
        RoundPlayback.Configure(platform, recording.Header);
        _scene = new Scene(new SceneOptions { Seed = recording.Header.Seed, Log = log, Platform = platform, ContentRoot = contentRoot });
        var content = new ContentLibrary(contentRoot);
        _scene.SetService(content);
        // the person's pointer never reaches the replayed game: the interface gets one nobody presses
        _ui = new UiSystem(_scene, new ScriptedPointer());
        SaveSession.OpenWithoutSaving(_scene);
        content.LoadScene(_scene, recording.Header.ScenePath);
        _playback = new RoundPlayback(_scene, recording);
        _playback.Prepare();
        for (int i = 0; i < _playback.SetupFrameLimit && !_playback.Ready; i++)
        {
            _ui.Update();
            _scene.Step(_playback.SetupFrameTime);
        }
        if (_playback.Ready) _playback.Begin();
        else _playback.FailSetup();
        int s = Array.IndexOf(Speeds, speed);
        _speed = s >= 0 ? s : 2;
    }

    public RoundPlayback Playback => _playback;

    /// <summary>The round has played through and the end has been shown for a moment.</summary>
    public bool Finished => _playback.Done && _after >= AfterFrames;

    /// <summary>Plays a recording in a window of its own and exits 0 when identical, 3 at a mismatch.</summary>
    public static int Run(LaunchOptions o, Recording recording)
    {
        string contentRoot = GameSetup.FindContent(o);
        using var signals = new StopSignals();
        var log = new LogBook { Sink = (level, line) => { if (level != LogLevel.Info || o.Verbose) LogBook.DefaultSink(level, line); } };
        var display = new FixedDisplay(o.WindowWidth, o.WindowHeight);
        Raylib.SetTraceLogLevel(o.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        using var audio = new RaylibAudio(log, o.Verbose);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(o.WindowWidth, o.WindowHeight, "Tetherblade — replay");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tetherblade: could not open a window (no display?); try --headless");
            return 1;
        }
        int exit;
        try
        {
            Raylib.SetWindowMinSize(270, 360);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            using var renderer = new SceneRenderer();
            using var uiRenderer = new UiRenderer(FontLocator.Find());
            using var replay = new ReplayWindow(recording, contentRoot, audio, display, log, o.ReplaySpeed);
            int frames = 0;
            bool captured = false, quit = false, pictureFailed = false;
            while (!Raylib.WindowShouldClose() && !signals.Requested && !replay.Finished && !quit)
            {
                display.Width = Math.Max(1, Raylib.GetScreenWidth());
                display.Height = Math.Max(1, Raylib.GetScreenHeight());
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                quit = !replay.Frame(renderer, uiRenderer, out bool last, () =>
                {
                    frames++;
                    if (o.Frames.HasValue && frames >= o.Frames.Value)
                    {
                        if (o.Screenshot != null) { captured = true; pictureFailed = !DesktopHost.Capture(o.Screenshot); }
                        return true;
                    }
                    return false;
                });
                if (last) break;
            }
            if (o.Screenshot != null && !captured)
            {
                Raylib.BeginDrawing();
                replay.Draw(renderer, uiRenderer);
                pictureFailed = !DesktopHost.Capture(o.Screenshot);
                Raylib.EndDrawing();
            }
            var playback = replay.Playback;
            Console.WriteLine(playback.Done ? playback.Summary
                : string.Format(CultureInfo.InvariantCulture, "replay: stopped at frame {0} of {1}, identical so far", playback.Frame, playback.FrameCount));
            exit = playback.Mismatch != null ? 3 : pictureFailed ? 1 : 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// WATCH: plays a recording inside the running game's window, which stands still meanwhile, until the
    /// round has been shown, Esc is pressed or the window is asked to close. A recording that cannot be
    /// played is logged and nothing is shown.
    /// </summary>
    public static void Watch(string path, string contentRoot, IAudioOutput audio, FixedDisplay display, LogBook log,
        SceneRenderer renderer, UiRenderer uiRenderer, StopSignals signals)
    {
        ReplayWindow replay;
        try
        {
            var recording = RecordingFile.Read(path);
            RoundPlayback.CheckMadeHere(recording.Header, contentRoot, path);
            replay = new ReplayWindow(recording, contentRoot, audio, display, log, 1f);
        }
        catch (RecordingException e)
        {
            log.Warning(e.Message);
            return;
        }
        using (replay)
        {
            while (!Raylib.WindowShouldClose() && !signals.Requested && !replay.Finished)
            {
                display.Width = Math.Max(1, Raylib.GetScreenWidth());
                display.Height = Math.Max(1, Raylib.GetScreenHeight());
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (!replay.Frame(renderer, uiRenderer, out _)) break;
            }
            if (replay.Playback.Mismatch != null) log.Warning(replay.Playback.Summary);
        }
    }

    /// <summary>One window frame: reads the replay keys, plays the frames due at the chosen speed and draws.
    /// False when the person asked to stop watching. <paramref name="stop"/> runs inside the drawing, after
    /// the picture is complete, and ends the run when it returns true.</summary>
    public bool Frame(SceneRenderer renderer, UiRenderer uiRenderer, out bool stopped, Func<bool>? stop = null)
    {
        stopped = false;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) return false;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) { _paused = !_paused; _owed = 0f; }
        if (Raylib.IsKeyPressed(KeyboardKey.Up) && _speed < Speeds.Length - 1) _speed++;
        if (Raylib.IsKeyPressed(KeyboardKey.Down) && _speed > 0) _speed--;
        int due = 0;
        if (_paused) { if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.Period)) due = 1; }
        else
        {
            _owed += Speeds[_speed];
            due = (int)_owed;
            _owed -= due;
        }
        _scene.MakeCurrent();
        // all but the last frame due run whole; the last is drawn between its update and its end, as the game's are
        for (int i = 0; i < due - 1; i++) { Begin(); _scene.EndFrame(); After(); }
        bool ran = due > 0;
        if (ran) Begin();
        Raylib.BeginDrawing();
        Draw(renderer, uiRenderer);
        if (stop != null && stop()) stopped = true;
        Raylib.EndDrawing();
        if (ran) { _scene.EndFrame(); After(); }
        return true;
    }

    private void Begin()
    {
        _ui.Update();
        _scene.BeginFrame(_playback.Done ? DesktopHost.FixedFrameTime : _playback.NextFrame());
    }

    private void After()
    {
        if (!_playback.Done) _playback.FrameDone();
        else _after++;
        if (_playback.Done && !_reported)
        {
            _reported = true;
            _scene.Log.Info(_playback.Summary);
        }
    }

    public void Draw(SceneRenderer renderer, UiRenderer uiRenderer)
    {
        renderer.Draw(_scene);
        _ui.Layout();
        uiRenderer.Draw(_ui);
        UpdateTexts();
        uiRenderer.DrawReplayBar(_ui, _status, _hint, _playback.Mismatch != null);
    }

    // rebuilt only when what they show changes, and the frame number a few times a second
    private void UpdateTexts()
    {
        int frame = Math.Min(_playback.Frame, _playback.FrameCount - 1);
        bool frameMoved = _paused ? frame != _shownFrame : Math.Abs(frame - _shownFrame) >= 10 || (_playback.Done && frame != _shownFrame);
        if (!frameMoved && _speed == _shownSpeed && _paused == _shownPaused && _status.Length > 0) return;
        _shownFrame = frame; _shownSpeed = _speed; _shownPaused = _paused;
        string speed = Speeds[_speed].ToString("0.##", CultureInfo.InvariantCulture) + "×";
        if (_playback.Mismatch != null) _status = "REPLAY — MISMATCH at " + _playback.Mismatch;
        else if (_playback.Done) _status = string.Format(CultureInfo.InvariantCulture, "REPLAY — {0} frames, identical", _playback.FrameCount);
        else _status = string.Format(CultureInfo.InvariantCulture, "REPLAY  {0}  frame {1} / {2}{3}", speed, frame, _playback.FrameCount, _paused ? "  PAUSED" : "");
        _hint = _paused ? "Space: play   →: next frame   ↑↓: speed   Esc: stop" : "Space: pause   ↑↓: speed   Esc: stop";
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
