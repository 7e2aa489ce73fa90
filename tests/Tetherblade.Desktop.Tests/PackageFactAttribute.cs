namespace Tetherblade.Desktop.Tests;

/// <summary>A test of the release archives: it runs where TETHERBLADE_DIST names the folder that
/// build/package.sh wrote them to, as .ci/run does after building them; elsewhere it is skipped.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public const string Variable = "TETHERBLADE_DIST";

    public PackageFactAttribute() => Skip = SkipReason;

    internal static string? SkipReason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))
        ? $"checks the release archives; run bash build/package.sh and set {Variable} to the dist folder's full path"
        : null;

    public static string Folder => Path.GetFullPath(Environment.GetEnvironmentVariable(Variable)!);
}
