namespace Tetherblade.Engine;

/// <summary>
/// Runs a scene without a window: a fixed frame time, a scripted pointer moved on before each frame, and
/// stepping by count or until a condition holds. Tests and the --headless front end drive the game with it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (!(options.FrameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(options), options.FrameTime, "the frame time must be above 0");
        foreach (var a in options.ContentAssemblies) ContentTypes.Register(a);
        FrameTime = options.FrameTime;
        Platform = options.Platform ?? new Platform();
        Pointer = Platform.Pointer as ScriptedPointer ?? new ScriptedPointer();
        Platform.Pointer = Pointer;
        if (options.DataFolder != null) Platform.DataFolder = options.DataFolder;
        string root = options.ContentRoot ?? ContentLibrary.DefaultRoot;
        Content = options.IsolatedContent ? new ContentLibrary(root) : ContentLibrary.For(root);
        Scene = new Scene(new SceneOptions { Seed = options.Seed, Log = options.Log, Platform = Platform, ContentRoot = root, Layers = Content.Layers });
        // presses reach the game through the interface, as they do in the window
        Ui = new UiSystem(Scene, Pointer);
        Scene.SetService(Content);
        if (options.ScenePath != null) LoadScene(options.ScenePath);
    }

    public Scene Scene { get; }
    public ContentLibrary Content { get; }
    public Platform Platform { get; }
    public ScriptedPointer Pointer { get; }
    /// <summary>Lays out widgets and takes the presses that land on them before the game sees the pointer.</summary>
    public UiSystem Ui { get; }
    public LogBook Log => Scene.Log;

    /// <summary>Seconds each frame steps.</summary>
    public float FrameTime { get; set; }

    /// <summary>Frames stepped by this host.</summary>
    public int FrameCount { get; private set; }

    public IReadOnlyList<SceneObject> LoadScene(string path)
    {
        Scene.MakeCurrent();
        return Content.LoadScene(Scene, path);
    }

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    public void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) StepOne();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame and after the last) or
    /// <paramref name="maxFrames"/> frames have run; true when it held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        Scene.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepOne();
        }
        return condition();
    }

    private void StepOne()
    {
        Scene.MakeCurrent();
        Pointer.NextFrame();
        Ui.Update();
        Scene.Step(FrameTime);
        FrameCount++;
    }
}
