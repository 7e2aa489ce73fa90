using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Showcase;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Hosting;

/// <summary>Builds the scene a run plays, the same way for the window and headless.</summary>
public static class GameSetup
{
    /// <summary>The content folder shipped beside the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static Scene CreateScene(LaunchOptions options, Platform platform, LogBook log)
    {
        platform.DataFolder = DataFolders.ResolveForThisMachine(options.DataDir);
        try { Directory.CreateDirectory(platform.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot create the data folder '{platform.DataFolder}': {e.Message}; progress will not be saved");
        }
        return new Scene(new SceneOptions { Seed = options.Seed ?? Environment.TickCount, Log = log, Platform = platform, ContentRoot = ContentRoot });
    }

    /// <summary>Fills the scene: the game's main scene when the content has one, else the showcase.</summary>
    public static string Populate(Scene scene, LaunchOptions options)
    {
        if (options.Scene != null && options.Scene != "Scenes/Showcase")
            throw new ArgumentException($"no scene '{options.Scene}': this build can run Scenes/Showcase");
        ShowcaseScene.Build(scene);
        return "Scenes/Showcase";
    }
}
