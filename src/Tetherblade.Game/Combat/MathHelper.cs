using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>Signs and random signs; draws come from the game's one random source so a seed replays them.</summary>
public static class MathHelper
{
    public static int GetSign(int value) => value < 0 ? -1 : 1;

    public static float GetSign(float value) => value < 0f ? -1f : 1f;

    public static float RandomSignF() => Rand.Value >= 0.5f ? 1f : -1f;

    public static int RandomSignI() => Rand.Value >= 0.5f ? 1 : -1;

    public static Vector3 RandomVector()
    {
        // one statement per axis keeps the draw order sign x, value x, sign y, ...
        float x = RandomSignF() * Rand.Value;
        float y = RandomSignF() * Rand.Value;
        float z = RandomSignF() * Rand.Value;
        return new Vector3(x, y, z);
    }
}
