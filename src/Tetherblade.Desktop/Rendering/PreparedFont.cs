namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// The interface font found and rasterised ahead, on a worker, while the window is being made: the file's
/// bytes and the atlas sizes the first screen draws with. <see cref="UiRenderer"/> uploads those and makes
/// any other size the first time it is drawn.
/// </summary>
public sealed class PreparedFont
{
    private PreparedFont(string? path, byte[]? file, FontAtlas?[] atlases)
    {
        Path = path;
        File = file;
        Atlases = atlases;
    }

    /// <summary>The TrueType file, or null when none was found (Raylib's own font is used then).</summary>
    public string? Path { get; }

    internal byte[]? File { get; }

    /// <summary>By atlas size index: those made ahead, null for the rest.</summary>
    internal FontAtlas?[] Atlases { get; }

    /// <summary>Finds the system's font and rasterises the atlases text at this interface scale is drawn from.
    /// Touches no graphics state, so it may run on any thread.</summary>
    public static PreparedFont ForScale(float scale) => Make(FontLocator.Find(), UiRenderer.AtlasesFor(scale));

    /// <summary>The font file read, with the atlases of these size indices rasterised.</summary>
    internal static PreparedFont Make(string? path, IReadOnlyList<int> atlases)
    {
        var made = new FontAtlas?[UiRenderer.AtlasSizes.Length];
        if (path == null) return new PreparedFont(null, null, made);
        byte[] file;
        try { file = System.IO.File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new PreparedFont(path, null, made); }
        foreach (int i in atlases) made[i] ??= FontAtlas.Rasterise(file, UiRenderer.AtlasSizes[i], UiRenderer.Codepoints);
        return new PreparedFont(path, file, made);
    }
}
