namespace Tetherblade.Engine.Tests.Content;

/// <summary>A throwaway content folder for one test, with the test's own component types registered.</summary>
internal sealed class TempContent : IDisposable
{
    // only the fixtures: other tests of this assembly may reuse short names among themselves
    static TempContent() => ContentTypes.Register(typeof(FxProbe), typeof(FxOther), typeof(FxPointerWatcher), typeof(FxChannel), typeof(FxStriker), typeof(FxCounter), typeof(FxCounterUser));

    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tb-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Runs the static registration before a test that uses no folder of its own.</summary>
    public static void EnsureRegistered() { }

    public TempContent Write(string relativeFile, string json)
    {
        string full = Path.Combine(Root, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    /// <summary>A host on this folder with a library of its own.</summary>
    public HeadlessHost Host(string? scene = null) =>
        new(new HeadlessHostOptions { ContentRoot = Root, ScenePath = scene, IsolatedContent = true, Log = new LogBook { Sink = null, Record = true } });

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
