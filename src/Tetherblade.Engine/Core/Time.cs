/*
 * Looks up the current scene's clock afresh on each access and holds no state, so values follow a
 * change of scene.
 */
namespace Tetherblade.Engine;

/// <summary>Shortcuts to the current scene's clock.</summary>
public static class Time
{
    private static Clock Clock => Scene.Current?.Clock ?? throw new InvalidOperationException("no scene is current");

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float Elapsed => Clock.Elapsed;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        // With no current scene the lookup throws, so a scale cannot be set ahead of one.
        set => Clock.TimeScale = value;
    }
}
