namespace Tetherblade.Engine;

/// <summary>
/// The Instance lookup of the game's singletons: the cached object, or, when none is cached or it has been
/// destroyed, the one live object of that class in the current scene, which is then cached.
/// </summary>
public static class Singleton<T> where T : Component
{
    [ThreadStatic] private static T? _cached;

    public static T? Instance
    {
        get
        {
            var c = _cached;
            if (c == null || c.IsDestroyed || c.Scene != Scene.Current)
                _cached = c = Scene.Current?.FindObjectOfType<T>();
            return c;
        }
    }

    public static void Set(T? value) => _cached = value;
}
