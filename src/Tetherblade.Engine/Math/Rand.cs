using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>Shortcuts to the current scene's random source.</summary>
public static class Rand
{
    private static RandomSource Source => Scene.Current?.Random ?? Fallback;
    [ThreadStatic] private static RandomSource? _fallback;
    private static RandomSource Fallback => _fallback ??= new RandomSource(0);

    public static float Value => Source.Value;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;
}
