using Tetherblade.Desktop.Cli;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Desktop.Hosting;

/// <summary>Prepares what a run plays, the same way for the window and headless.</summary>
public static class GameSetup
{
    public const string MainScene = "Scenes/Main";
    public const string ShowcaseScenePath = "Scenes/Showcase";

    /// <summary>Keys under which the command line's game choices reach the game through
    /// <see cref="Platform.Settings"/>; absent when not given.</summary>
    public const string LevelKey = "launch.level", CheatsKey = "launch.cheats", AutoplayKey = "launch.autoplay";

    /// <summary>The content folder this run plays: --content-dir, else the installed one.</summary>
    /// <exception cref="ContentMissingException">There is none; the message names where it looked.</exception>
    public static string FindContent(LaunchOptions o) => ContentLocator.FindForThisProcess(o.ContentDir);

    /// <summary>Makes the game's content types known (once per process).</summary>
    public static void RegisterContentTypes() => ContentTypes.Register(typeof(Tetherblade.Game.Autoplay.RunStats).Assembly);

    /// <summary>Fills the platform from the options: data folder, launch choices.</summary>
    public static void Configure(Platform platform, LaunchOptions o, LogBook log)
    {
        platform.DataFolder = DataFolders.ResolveForThisMachine(o.DataDir);
        try { Directory.CreateDirectory(platform.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot create the data folder '{platform.DataFolder}': {e.Message}; progress will not be saved");
        }
        platform.Settings = new JsonSettingsStore(platform.DataFolder, log);
        if (o.Level is int level) platform.Settings.SetInt(LevelKey, level);
        if (o.Cheats) platform.Settings.SetInt(CheatsKey, 1);
        if (o.Autoplay) platform.Settings.SetInt(AutoplayKey, 1);
    }

    /// <summary>At exit: writes the recording of a round still running, reports the saves that failed again
    /// and lets go of the data folder.</summary>
    public static void Finish(Scene scene)
    {
        scene.MakeCurrent();
        scene.GetSingleton<Tetherblade.Game.Replay.RoundRecorder>()?.FinishUnfinished();
        SaveSession.For(scene).Dispose();
    }

    /// <summary>The scene to run: the one asked for, else the game's main scene when content has it,
    /// else the showcase.</summary>
    public static string ChooseScene(LaunchOptions o, string contentRoot)
    {
        if (o.Scene != null) return o.Scene;
        return File.Exists(Path.Combine(contentRoot, MainScene + ".json")) ? MainScene : ShowcaseScenePath;
    }

    /// <summary>Takes the data folder for this run, loads the chosen scene, then attaches the built-in
    /// player when asked for.</summary>
    public static void Populate(Scene scene, ContentLibrary content, string path, LaunchOptions o)
    {
        scene.MakeCurrent();
        SaveSession.Open(scene);
        try { content.LoadScene(scene, path); }
        catch (ContentException e) when (o.Scene != null) { throw LaunchChecks.SceneError(o.Scene, e); }
        if (o.Autoplay) AttachAutoplayer(scene);
    }

    private static void AttachAutoplayer(Scene scene)
    {
        // found by name so the front end does not depend on how the game builds it
        var type = ContentTypes.Find("Autoplayer");
        if (type == null)
        {
            scene.Log.Warning("--autoplay: this build has no built-in player");
            return;
        }
        if (FindByType(scene, type)) return;   // the scene brought its own
        scene.CreateObject("Autoplayer").AddComponent(type);
    }

    private static bool FindByType(Scene scene, Type type)
    {
        var all = new List<Component>();
        scene.FindObjectsOfType(all, includeInactive: true);
        foreach (var c in all) if (type.IsInstanceOfType(c)) return true;
        return false;
    }
}
