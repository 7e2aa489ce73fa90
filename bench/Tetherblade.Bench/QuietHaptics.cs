using Tetherblade.Engine;

namespace Tetherblade.Bench;

/// <summary>A haptics stand-in that keeps no record, so allocation counts are the game's own.</summary>
internal sealed class QuietHaptics : IHaptics
{
    public void Play(HapticPattern pattern) { }
}
