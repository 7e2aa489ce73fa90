namespace Tetherblade.Engine;

/// <summary>
/// The Instance lookup of the game's singletons, against the current scene: the scene caches them
/// (<see cref="Scene.GetSingleton{T}"/>), so scenes side by side, on one thread or several, each see their own.
/// Components that hold their scene ask it directly.
/// </summary>
public static class Singleton<T> where T : Component
{
    public static T? Instance => Scene.Current?.GetSingleton<T>();

    public static void Set(T? value) => (value?.Scene ?? Scene.Current)?.SetSingleton(value);
}
