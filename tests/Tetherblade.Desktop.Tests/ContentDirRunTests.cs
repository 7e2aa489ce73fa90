namespace Tetherblade.Desktop.Tests;

/// <summary>The built game run on a modified copy of its content, as a player trying a mod would.</summary>
public class ContentDirRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tb-mod").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string CopyOfContent() => ContentCopy.Make(_dir);

    private (int exit, string err) Headless(params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", "30", "--seed", "2", "--data-dir", Path.Combine(_dir, "data") };
        args.AddRange(extra);
        var (exit, _, err) = GameProcess.Run(args, withDisplay: false);
        return (exit, err);
    }

    [Fact]
    public void A_modified_copy_is_played_and_stays_confined_to_its_folder()
    {
        string mod = CopyOfContent();
        File.Copy(Path.Combine(mod, "Scenes", "Range.json"), Path.Combine(mod, "Scenes", "Modded.json"));
        File.WriteAllText(Path.Combine(_dir, "Outside.json"), File.ReadAllText(Path.Combine(mod, "Scenes", "Range.json")));

        var (exit, err) = Headless("--content-dir", mod, "--scene", "Scenes/Modded");
        Assert.True(exit == 0, err);
        (exit, err) = Headless("--scene", "Scenes/Modded");
        Assert.Equal(2, exit);   // a scene asked for and not there is a bad command line
        Assert.Contains("--scene Scenes/Modded: there is no such scene", err);

        // the copy is the root: a scene outside it is refused, not loaded
        (exit, err) = Headless("--content-dir", mod, "--scene", "../Outside");
        Assert.Equal(2, exit);
        Assert.Contains("'..' is not allowed", err);
    }

    [Fact]
    public void A_missing_content_folder_stops_with_where_it_looked()
    {
        var (exit, err) = Headless("--content-dir", Path.Combine(_dir, "nowhere"));
        Assert.Equal(1, exit);
        Assert.Contains($"there is no folder '{Path.Combine(_dir, "nowhere")}'", err);
    }

    [Fact]
    public void Version_prints_the_assembly_version()
    {
        var (exit, output, _) = GameProcess.Run(new[] { "--version" }, withDisplay: false);
        Assert.Equal(0, exit);
        string version = typeof(Tetherblade.Desktop.Hosting.GameVersion).Assembly.GetName().Version!.ToString(3);
        Assert.Equal($"Tetherblade {version}", output.Trim());
    }
}
