using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Haptics;

/// <summary>
/// Haptic patterns as rumble of the first gamepad. The pad's force-feedback device is looked for when a
/// pad comes in and let go when it leaves; with none there is nothing to feel, and the game hides its
/// vibration switch.
/// </summary>
public sealed class GamepadHaptics : IHaptics, IDisposable
{
    private EvdevRumble? _rumble;
    private bool _padSeen;

    public bool Available
    {
        get
        {
            Refresh();
            return _rumble != null;
        }
    }

    public void Play(HapticPattern pattern)
    {
        Refresh();
        if (_rumble == null) return;
        var (l, r, s) = HapticTable.For(pattern);
        if (s > 0f && !_rumble.Play(l, r, s)) Forget();
    }

    private void Refresh()
    {
        bool pad = Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0);
        if (pad && !_padSeen) _rumble ??= EvdevRumble.TryOpen();
        if (!pad && _padSeen) Forget();
        _padSeen = pad;
    }

    private void Forget()
    {
        _rumble?.Dispose();
        _rumble = null;
    }

    public void Dispose() => Forget();
}
