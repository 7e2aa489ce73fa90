using Tetherblade.Engine;

namespace Tetherblade.Game.Tests;

/// <summary>Scenes for tests: headless, quiet, with their own data folder so no test sees another's save file.</summary>
public static class GameFixture
{
    public static readonly string TempRoot = Path.Combine(Path.GetTempPath(), "tetherblade-tests");

    // Folders of earlier runs are cleared once per run; an hour's margin keeps those of a run still going.
    static GameFixture()
    {
        if (!Directory.Exists(TempRoot)) return;
        var cutoff = DateTime.UtcNow.AddHours(-1);
        foreach (var dir in Directory.EnumerateDirectories(TempRoot))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(dir) >= cutoff) continue;
                MakeWritable(dir);
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void MakeWritable(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(sub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The layer names of the shipped content.</summary>
    public static LayerTable GameLayerTable => ContentLibrary.For(ContentLibrary.DefaultRoot).Layers;

    /// <summary>An empty scene whose log is kept in memory and not printed.</summary>
    public static Scene EmptyScene(Platform? platform = null)
    {
        var log = new LogBook { Sink = null, Record = true };
        platform ??= new Platform { DataFolder = NewDataFolder() };
        // the game's layer names, without its content's collision matrix
        return new Scene(new SceneOptions { Log = log, Platform = platform, Layers = GameLayerTable });
    }

    /// <summary>A scene with recording analytics fakes and, optionally, a save file already in place.</summary>
    public static (Scene scene, Analytics.RecordingServices services) SceneWithFakes(string? saveFileText = null)
    {
        var scene = EmptyScene();
        var services = new Analytics.RecordingServices();
        scene.SetService(services.Services);
        if (saveFileText != null) WriteSaveFile(scene, saveFileText);
        return (scene, services);
    }

    public static string SaveFilePath(Scene scene) => Path.Combine(scene.Platform.DataFolder, "data", "USER_DATA.json");

    public static void WriteSaveFile(Scene scene, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFilePath(scene))!);
        File.WriteAllText(SaveFilePath(scene), text);
    }

    public static string? ReadSaveFile(Scene scene) => File.Exists(SaveFilePath(scene)) ? File.ReadAllText(SaveFilePath(scene)) : null;

    /// <summary>
    /// Makes a folder refuse new files. Permissions do not stop the superuser, so when the folder is still
    /// writable afterwards the temporary file the store writes first is blocked by a folder of that name.
    /// </summary>
    public static void MakeUnwritable(string folder, string blockedName)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        string probe = Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            Directory.CreateDirectory(Path.Combine(folder, blockedName));
        }
        catch (UnauthorizedAccessException) { }
    }

    public static string NewDataFolder()
    {
        string dir = Path.Combine(TempRoot, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Creates an object with components whose fields are set before any handler runs, as content does.</summary>
    public static SceneObject Build(Scene scene, string name, Action<SceneObject> setup, SceneObject? parent = null)
    {
        scene.BeginAssembly();
        var obj = scene.CreateObject(name, parent);
        setup(obj);
        scene.EndAssembly();
        return obj;
    }
}
