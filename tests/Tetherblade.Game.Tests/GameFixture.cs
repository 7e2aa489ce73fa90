using Tetherblade.Engine;

namespace Tetherblade.Game.Tests;

/// <summary>Scenes for tests: headless, quiet, with their own data folder so no test sees another's save file.</summary>
public static class GameFixture
{
    /// <summary>An empty scene whose log is kept in memory and not printed.</summary>
    public static Scene EmptyScene(Platform? platform = null)
    {
        var log = new LogBook { Sink = null, Record = true };
        platform ??= new Platform { DataFolder = NewDataFolder() };
        return new Scene(new SceneOptions { Log = log, Platform = platform });
    }

    public static string NewDataFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tetherblade-tests", Guid.NewGuid().ToString("N"));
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
