namespace Tetherblade.Engine;

/// <summary>An off-screen picture a camera can draw into; shaders reach it by <see cref="Id"/>.</summary>
public sealed class RenderTexture : DataAsset
{
    private static int _nextId;

    [Setting, SizeLimit(4096)] public int width = 256;
    [Setting, SizeLimit(4096)] public int height = 256;
    [Setting] public RenderTextureFormat format = RenderTextureFormat.Default;

    /// <summary>Unique per texture for the run; 0 is never used, so it can mean "no texture".</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
}
