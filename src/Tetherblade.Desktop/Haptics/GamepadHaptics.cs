using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Haptics;

/// <summary>Haptic patterns as vibration of the first gamepad; nothing happens when none is connected.</summary>
public sealed class GamepadHaptics : IHaptics
{
    public void Play(HapticPattern pattern)
    {
        if (!Raylib.IsWindowReady() || !Raylib.IsGamepadAvailable(0)) return;
        var (l, r, s) = HapticTable.For(pattern);
        if (s > 0f) Raylib.SetGamepadVibration(0, l, r, s);
    }
}
