using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>Plays clips once at a point with a volume factor; a mute flag silences everything.</summary>
public interface IAudioOutput
{
    void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume);
    bool Muted { get; set; }
    /// <summary>Loudness of everything, 0 … 1; outputs without a mixer ignore it.</summary>
    float MasterVolume { get => 1f; set { } }
}
