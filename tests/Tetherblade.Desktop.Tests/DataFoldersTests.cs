/*
 * Checks how DataFolders.Resolve picks the per-user data folder from the option, the environment,
 * the platform and the home folder. All four are passed in, so every platform's rule is tested on
 * any machine without touching real settings. Nothing is created on disk; only the returned path
 * is compared.
 */
using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Hosting;

namespace Tetherblade.Desktop.Tests;

public class DataFoldersTests
{
    public static IEnumerable<object?[]> Cases => new[]
    {
        // platform, XDG_DATA_HOME, LOCALAPPDATA, expected (with "/home/ann" as home)
        new object?[] { PlatformKind.Linux, null, null, "/home/ann/.local/share/Tetherblade" },
        new object?[] { PlatformKind.Linux, "/data/xdg", null, "/data/xdg/Tetherblade" },
        new object?[] { PlatformKind.Linux, "relative/xdg", null, "/home/ann/.local/share/Tetherblade" },  // ignored as XDG says
        new object?[] { PlatformKind.Linux, "  ", null, "/home/ann/.local/share/Tetherblade" },
        new object?[] { PlatformKind.MacOS, "/data/xdg", null, "/home/ann/Library/Application Support/Tetherblade" },
        new object?[] { PlatformKind.Windows, null, "/appdata/local", "/appdata/local/Tetherblade" },
        new object?[] { PlatformKind.Windows, null, null, "/home/ann/AppData/Local/Tetherblade" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_per_user_folder_follows_each_platform(PlatformKind platform, string? xdg, string? local, string expected)
    {
        // Stands in for the process environment: the two names under test give the row's values
        // and any other name reads as unset.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "LOCALAPPDATA" => local, _ => null };
        // Both sides are brought to one separator, since joining on Windows puts backslashes
        // between parts while the rows are written with slashes.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), DataFolders.Resolve(null, Env, platform, "/home/ann").Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_data_dir_option_wins_and_is_made_absolute()
    {
        // The lookup offers a valid data home for every name, so the option has to beat it. A
        // relative option is resolved against the current directory.
        Assert.Equal(Path.GetFullPath("mine"), DataFolders.Resolve("mine", _ => "/data/xdg", PlatformKind.Linux, "/home/ann"));
    }

    [Theory]
    [InlineData(PlatformKind.Linux)]
    [InlineData(PlatformKind.MacOS)]
    [InlineData(PlatformKind.Windows)]
    public void With_no_home_folder_the_game_asks_for_a_data_folder_instead_of_writing_where_it_was_started(PlatformKind platform)
    {
        // An empty home would leave only a relative path, which would land in whatever folder the
        // game was started from, hence the exception.
        var e = Assert.Throws<CommandLineException>(() => DataFolders.Resolve(null, _ => null, platform, ""));
        Assert.Contains("--data-dir", e.Message);
        // an absolute data home of its own still works without a home folder
        if (platform == PlatformKind.Linux)
            Assert.Equal(Path.Combine("/data/xdg", "Tetherblade"), DataFolders.Resolve(null, n => n == "XDG_DATA_HOME" ? "/data/xdg" : null, platform, ""));
    }
}
