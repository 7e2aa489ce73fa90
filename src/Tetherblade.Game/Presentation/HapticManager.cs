using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// The six haptic patterns, each played only while the saved vibration switch is on. The operations need
/// no instance; the component only marks where the feedback lives in the scene.
/// </summary>
public class HapticManager : Component
{
    public static void HapticSuperLight() => Play(HapticPattern.Selection);

    public static void HapticLight() => Play(HapticPattern.LightImpact);

    public static void HapticMedium() => Play(HapticPattern.MediumImpact);

    public static void HapticHeavy() => Play(HapticPattern.HeavyImpact);

    public static void HapticLevelPassed() => Play(HapticPattern.Success);

    public static void HapticGameOver() => Play(HapticPattern.Failure);

    private static void Play(HapticPattern pattern)
    {
        var scene = Scene.Current;
        var data = scene?.GetSingleton<GameData>();
        // without a progress holder the switch is unknown; staying still is the safe reading
        if (scene == null || data == null || !data.Vibration) return;
        scene.Platform.Haptics.Play(pattern);
    }
}
