/*
 * Checks how resource paths turn into files. Malformed paths throw a ContentException, whereas a
 * well-formed path to a missing file gives null, so callers can tell a mistake from an absence.
 * The last test covers the folder rule for data assets, using files that differ in their titles.
 */
namespace Tetherblade.Engine.Tests.Content;

public class ResourcePathTests
{
    [Theory]
    [InlineData("../secret", "'..' is not allowed")]
    [InlineData("Prefabs/../../secret", "'..' is not allowed")]
    [InlineData("/etc/passwd", "absolute paths are not allowed")]
    [InlineData("~/secret", "absolute paths are not allowed")]
    [InlineData("Prefabs\\Gate", "backslashes")]
    [InlineData("C:/Windows/win", "drive letters")]
    [InlineData("Prefabs//Gate", "empty path segment")]
    [InlineData("./Prefabs/Gate", "'.' segments")]
    [InlineData("", "empty")]
    public void Paths_that_could_leave_the_content_folder_are_errors_for_every_kind_of_load(string path, string reason)
    {
        using var content = new TempContent();
        var host = content.Host();

        // The three ways of loading must refuse the path alike. The host is needed first because
        // the static Resources calls use its content.
        foreach (var load in new Action[]
        {
            () => Resources.Load(path),
            () => Resources.LoadAsset<FxChannel>(path),
            () => host.Content.LoadJson(path),
        })
        {
            var e = Assert.Throws<ContentException>(load);
            // The reason has to hold both the shared words 'bad resource path' and the detail of
            // the row, so a refusal for another cause fails the test.
            Assert.Contains(reason, e.Reason);
            Assert.Contains("bad resource path", e.Reason);
        }
    }

    [Fact]
    public void A_missing_file_is_no_resource_and_a_found_one_is_loaded_once()
    {
        using var content = new TempContent().Write("Prefabs/Gate.json", """{ "name": "Gate" }""");
        var host = content.Host();

        Assert.Null(Resources.Load("Prefabs/Nowhere"));
        Assert.Null(Resources.LoadAsset<FxChannel>("Events/Nowhere"));
        Assert.Null(host.Content.LoadJson("Settings/Nowhere.json"));
        Assert.NotNull(Resources.Load("Prefabs/Gate"));
        // The .json ending is optional, and both spellings lead to one cached template.
        Assert.Same(Resources.Load("Prefabs/Gate"), Resources.Load("Prefabs/Gate.json"));
    }

    [Fact]
    public void Asset_paths_resolve_under_Assets_except_Settings()
    {
        // The third file sits where Settings/Start would land if Assets were put in front of it,
        // so a wrong lookup shows up as the title 'wrong folder'.
        using var content = new TempContent()
            .Write("Assets/Events/Start.json", """{ "type": "FxChannel", "title": "events" }""")
            .Write("Settings/Start.json", """{ "type": "FxChannel", "title": "settings" }""")
            .Write("Assets/Settings/Start.json", """{ "type": "FxChannel", "title": "wrong folder" }""");
        var library = new ContentLibrary(content.Root);

        Assert.Equal("events", library.LoadAsset<FxChannel>("Events/Start")!.title);
        Assert.Equal("settings", library.LoadAsset<FxChannel>("Settings/Start")!.title);
        // Resolves to Start.json directly under Assets, which does not exist; the lookup does not
        // search subfolders.
        Assert.Null(library.LoadAsset<FxChannel>("Start"));
    }
}
