using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Presentation;
using Tetherblade.Game.Tests.Analytics;

namespace Tetherblade.Game.Tests;

/// <summary>
/// The whole game scene on the headless host with its own data folder (its run state is its scene's own),
/// recording analytics fakes and the interface routing a host does, stepped frame by frame.
/// </summary>
public sealed class GameSession
{
    public const float FrameTime = 1f / 60f;

    private GameSession(HeadlessHost host, RecordingServices analytics, NoHaptics haptics, string dataFolder)
    {
        Host = host;
        Analytics = analytics;
        Haptics = haptics;
        DataFolder = dataFolder;
        Ui = new UiSystem(host.Scene, host.Pointer);
    }

    public HeadlessHost Host { get; }
    public RecordingServices Analytics { get; }
    public NoHaptics Haptics { get; }
    public string DataFolder { get; }
    public UiSystem Ui { get; }
    public Scene Scene => Host.Scene;
    public LogBook Log => Host.Log;

    public GameCore Core => Scene.RequireSingleton<GameCore>();
    public GameData Data => Scene.RequireSingleton<GameData>();
    public GameUI UI => Scene.RequireSingleton<GameUI>();

    public string SaveFilePath => Path.Combine(DataFolder, "data", "USER_DATA.json");
    public string? SaveFile => File.Exists(SaveFilePath) ? File.ReadAllText(SaveFilePath) : null;

    /// <summary>
    /// Loads the main scene. <paramref name="prepare"/> runs on the data folder first (a save file to start
    /// from, a folder made read-only); <paramref name="contentRoot"/> replaces the shipped content.
    /// </summary>
    public static GameSession Start(Action<string>? prepare = null, string? dataFolder = null, string? contentRoot = null, bool localServices = false, Action<Platform>? platformSetup = null, int seed = 0)
    {
        dataFolder ??= GameFixture.NewDataFolder();
        prepare?.Invoke(dataFolder);
        var haptics = new NoHaptics();
        var platform = new Platform { DataFolder = dataFolder, Haptics = haptics };
        platformSetup?.Invoke(platform);
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            ContentRoot = contentRoot ?? ShippedContent,
            ContentAssemblies = [GameContent.Assembly],
            Platform = platform,
            Log = new LogBook { Sink = null, Record = true },
            FrameTime = FrameTime,
            Seed = seed,
        });
        var analytics = new RecordingServices();
        // with the local services the reports go to the data folder's event log instead of the fakes
        if (!localServices) host.Scene.SetService(analytics.Services);
        var session = new GameSession(host, analytics, haptics, dataFolder);
        host.LoadScene("Scenes/Main");
        return session;
    }

    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A copy of the shipped content with extra levels, copies of level 1, under the given numbers.</summary>
    public static string ContentWithLevels(params int[] numbers)
    {
        string root = Path.Combine(GameFixture.TempRoot, "content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string level1 = File.ReadAllText(Path.Combine(root, "Prefabs", "Levels", "Level_1.json"));
        foreach (int n in numbers)
            File.WriteAllText(Path.Combine(root, "Prefabs", "Levels", $"Level_{n}.json"), level1.Replace("\"Level_1\"", $"\"Level_{n}\""));
        return root;
    }

    /// <summary>The highest level number with a template, counting up from 1.</summary>
    public static int LastLevel(string? contentRoot = null)
    {
        string dir = Path.Combine(contentRoot ?? ShippedContent, "Prefabs", "Levels");
        int n = 1;
        while (File.Exists(Path.Combine(dir, $"Level_{n + 1}.json"))) n++;
        return n;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.MakeCurrent();
            Host.Pointer.NextFrame();
            Ui.Update();
            Scene.Step(FrameTime);
        }
    }

    /// <summary>Presses and releases the pointer on a button, as a player's tap, one frame each.</summary>
    public void Tap(SceneObject screen)
    {
        var button = screen.GetComponentInChildren<Button>() ?? throw new InvalidOperationException($"no button on {screen.Name}");
        Ui.Layout();
        Host.Pointer.Position = Ui.ScreenCenterOf(button);
        Host.Pointer.Press();
        Step();
        Host.Pointer.Release();
        Step();
    }

    /// <summary>The one panel shown; fails when none or more than one is up.</summary>
    public string ShownScreen()
    {
        var ui = UI;
        var shown = new List<string>();
        if (ui.startScreen!.ActiveInHierarchy) shown.Add("start");
        if (ui.gameScreen!.SceneObject.ActiveInHierarchy) shown.Add("game");
        if (ui.winScreen!.ActiveInHierarchy) shown.Add("win");
        if (ui.loseScreen!.ActiveInHierarchy) shown.Add("lose");
        if (ui.campaignClearedScreen != null && ui.campaignClearedScreen.ActiveInHierarchy) shown.Add("cleared");
        return string.Join("+", shown);
    }

    public int LiveCount<T>() where T : class
    {
        var list = new List<T>();
        Scene.FindObjectsOfType(list);
        return list.Count;
    }
}
