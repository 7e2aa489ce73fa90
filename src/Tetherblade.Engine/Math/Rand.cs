using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>Shortcuts to the current scene's random source.</summary>
public static class Rand
{
    // no source of its own: a draw outside a scene would make a run depend on what ran before it
    private static RandomSource Source => Scene.Current?.Random ?? throw new InvalidOperationException("no scene is current");

    public static float Value => Source.Value;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;
}
