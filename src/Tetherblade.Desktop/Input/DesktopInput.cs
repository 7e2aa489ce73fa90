using System.Numerics;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Input;

/// <summary>
/// Everything the player presses in a window, read once per frame: the pointer (mouse, touch, and the
/// keys and pad buttons that act as the finger), menu keys, pause and fullscreen. While a menu is on
/// screen, Enter, Space and a pad's A press its focused button and the arrows or D-pad move the focus;
/// during play Space and the pad's face buttons and triggers are the finger.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private const int Pad = 0;
    private const float TriggerDown = 0.5f;

    private static readonly GamepadButton[] FingerButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2, GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
    };

    // a key that pressed a menu button is not the finger until it is let go
    private bool _menuOwnsKeys;
    private Vector2 _lastMouse;

    public RaylibPointer Pointer { get; } = new();

    /// <summary>Esc or the pad's Start was pressed this frame.</summary>
    public bool PausePressed { get; private set; }

    /// <summary>F11 was pressed this frame.</summary>
    public bool FullscreenPressed { get; private set; }

    public bool GamepadConnected => Raylib.IsGamepadAvailable(Pad);

    /// <summary>Reads this frame's input; call after Raylib polled its events and before the interface's update.</summary>
    public void Poll(UiSystem ui)
    {
        bool space = false, enter = false;
        int up = 0, down = 0, left = 0, right = 0;   // counts: two quick presses move two places
        bool escape = false, fullscreen = false;
        // keys from the queue: a quick tap inside one frame still counts
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Space: space = true; break;
                case KeyboardKey.Enter: case KeyboardKey.KpEnter: enter = true; break;
                case KeyboardKey.Escape: escape = !escape; break;
                case KeyboardKey.F11: fullscreen = !fullscreen; break;
                case KeyboardKey.Up: case KeyboardKey.W: up++; break;
                case KeyboardKey.Down: case KeyboardKey.S: down++; break;
                case KeyboardKey.Tab: if (Raylib.IsKeyDown(KeyboardKey.LeftShift)) up++; else down++; break;
                case KeyboardKey.Left: case KeyboardKey.A: left++; break;
                case KeyboardKey.Right: case KeyboardKey.D: right++; break;
            }
        }
        bool padA = false, padFingerHeld = false, padFingerPressed = false;
        if (GamepadConnected)
        {
            escape ^= Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)) up++;
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)) down++;
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)) left++;
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)) right++;
            padA = Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown);
            for (int i = 0; i < FingerButtons.Length; i++)
            {
                padFingerHeld |= Raylib.IsGamepadButtonDown(Pad, FingerButtons[i]);
                padFingerPressed |= Raylib.IsGamepadButtonPressed(Pad, FingerButtons[i]);
            }
            // analogue triggers report as axes on most pads
            padFingerHeld |= Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) > TriggerDown
                || Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > TriggerDown;
        }
        PausePressed = escape;
        FullscreenPressed = fullscreen;

        if (ui.HasFocusable)
        {
            if (up + down + left + right > 0 || enter || space || padA) ui.ShowFocus = true;
            for (int i = 0; i < up; i++) ui.MoveFocus(-1);
            for (int i = 0; i < down; i++) ui.MoveFocus(+1);
            for (int i = 0; i < left; i++) ui.NudgeFocused(-1);
            for (int i = 0; i < right; i++) ui.NudgeFocused(+1);
            if (enter || space || padA)
            {
                ui.PressFocused();
                _menuOwnsKeys = true;
            }
        }
        var mouse = Raylib.GetMousePosition();
        if (Vector2.DistanceSquared(mouse, _lastMouse) > 4f) ui.ShowFocus = false;
        _lastMouse = mouse;

        bool keyHeld = Raylib.IsKeyDown(KeyboardKey.Space) || padFingerHeld;
        bool keyTapped = space || padFingerPressed;
        if (_menuOwnsKeys)
        {
            if (!keyHeld && !Raylib.IsKeyDown(KeyboardKey.Enter)) _menuOwnsKeys = false;
            keyHeld = keyTapped = false;
        }
        else if (ui.HasFocusable) keyHeld = keyTapped = false;
        Pointer.Poll(keyHeld, keyTapped);
    }

    public void Dispose() => Pointer.Dispose();
}
