/*
 * Checks where ContentLocator searches for the content folder, against real directories under a
 * temporary root. xUnit builds a new instance for each test case, so every case starts with an
 * empty root and Dispose removes it. Executable folder, assembly folder and platform are passed in
 * as arguments, so the macOS layout can be checked on any system.
 */
using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Hosting;

namespace Tetherblade.Desktop.Tests;

public class ContentLocatorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tb-locate").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Make(string relative)
    {
        string full = Path.Combine(_dir, relative);
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>
    /// Only names a path and creates nothing, so a test can point at a folder that must be missing.
    /// </summary>
    private string At(string relative) => Path.Combine(_dir, relative);

    [Theory]
    // content folders that exist, where the executable and the assemblies are, the one expected
    [InlineData("exe/content asm/content", "exe", "asm", PlatformKind.Linux, "exe/content")]
    [InlineData("asm/content", "exe", "asm", PlatformKind.Linux, "asm/content")]
    [InlineData("asm/content", null, "asm", PlatformKind.Windows, "asm/content")]
    [InlineData("G.app/Contents/Resources/content", "G.app/Contents/MacOS", "G.app/Contents/MacOS", PlatformKind.MacOS, "G.app/Contents/Resources/content")]
    [InlineData("G.app/Contents/MacOS/content G.app/Contents/Resources/content", "G.app/Contents/MacOS", "G.app/Contents/MacOS", PlatformKind.MacOS, "G.app/Contents/MacOS/content")]
    public void The_installed_content_is_found_beside_the_executable_first(string present, string? exe, string asm, PlatformKind platform, string expected)
    {
        // The list is split on spaces, so a folder name in the rows cannot contain one. Rows with
        // two folders prove the order: both exist, yet only the first in line may be returned.
        foreach (var p in present.Split(' ')) Make(p);
        string found = ContentLocator.Find(null, exe == null ? null : At(exe), At(asm), platform);
        Assert.Equal(At(expected), found);
    }

    [Fact]
    public void A_bundle_layout_is_only_searched_on_macOS()
    {
        // Only the bundle's folder exists, so the exception itself shows that Linux did not search
        // there.
        Make("G.app/Contents/Resources/content");
        var e = Assert.Throws<ContentMissingException>(() =>
            ContentLocator.Find(null, At("G.app/Contents/MacOS"), At("G.app/Contents/MacOS"), PlatformKind.Linux));
        Assert.DoesNotContain("Resources", e.Message);
    }

    [Fact]
    public void Missing_content_names_every_place_looked_once()
    {
        var e = Assert.Throws<ContentMissingException>(() => ContentLocator.Find(null, At("exe"), At("asm"), PlatformKind.MacOS));
        // exe/../Resources/content is where a bundle keeps it
        foreach (var place in new[] { "exe/content", "Resources/content", "asm/content" })
            Assert.Contains($"'{At(place)}'", e.Message);
        Assert.Contains("--content-dir", e.Message);

        // the same folder for both is tried once
        Assert.Single(ContentLocator.Candidates(At("bin"), At("bin") + Path.DirectorySeparatorChar, PlatformKind.Linux));
    }

    [Fact]
    public void A_folder_given_on_the_command_line_wins_and_must_exist()
    {
        Make("exe/content");
        string mod = Make("my mod");
        // The trailing separator must be gone from the result, because the strings are compared
        // exactly and mod has none.
        var o = CommandLine.Parse(new[] { "--content-dir", mod + Path.DirectorySeparatorChar });
        Assert.Equal(mod, ContentLocator.Find(o.ContentDir, At("exe"), At("exe"), PlatformKind.Linux));

        // exe/content still exists here, so the throw proves that a missing given folder does not
        // fall back to the installed one.
        var e = Assert.Throws<ContentMissingException>(() => ContentLocator.Find(At("gone"), At("exe"), At("exe"), PlatformKind.Linux));
        Assert.Contains(At("gone"), e.Message);
    }
}
