namespace Tetherblade.Engine;

public enum HapticPattern { Selection, Success, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>Plays a named haptic pattern where the device can.</summary>
public interface IHaptics
{
    void Play(HapticPattern pattern);

    /// <summary>Something can be felt now (a gamepad that rumbles); the vibration switch shows only then.</summary>
    bool Available => true;
}
