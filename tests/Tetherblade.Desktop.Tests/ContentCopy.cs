namespace Tetherblade.Desktop.Tests;

/// <summary>A copy of the built game's content that a test may change, played with --content-dir.</summary>
internal static class ContentCopy
{
    public static string Make(string under)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "content"), copy = Path.Combine(under, "mod");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return copy;
    }
}
