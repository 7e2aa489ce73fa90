using Tetherblade.Engine;

namespace Tetherblade.Desktop.Haptics;

/// <summary>How each haptic pattern feels on a gamepad: low- and high-frequency motor strength and seconds.</summary>
public static class HapticTable
{
    public static (float left, float right, float seconds) For(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Selection => (0.00f, 0.25f, 0.03f),
        HapticPattern.LightImpact => (0.20f, 0.35f, 0.05f),
        HapticPattern.MediumImpact => (0.45f, 0.55f, 0.08f),
        HapticPattern.HeavyImpact => (0.90f, 0.80f, 0.14f),
        HapticPattern.Success => (0.30f, 0.70f, 0.25f),
        HapticPattern.Failure => (1.00f, 0.50f, 0.45f),
        _ => (0f, 0f, 0f),
    };
}
