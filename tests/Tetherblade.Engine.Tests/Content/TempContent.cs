namespace Tetherblade.Engine.Tests.Content;

/// <summary>A throwaway content folder for one test, with the test's own component types registered.</summary>
internal sealed class TempContent : IDisposable
{
    static TempContent() => ContentTypes.Register(typeof(TempContent).Assembly);

    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tb-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public static void EnsureRegistered() => ContentTypes.Register(typeof(TempContent).Assembly);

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
