using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// The game's sound out: one-shot clips at a point, effect sounds placed across the screen, one held loop
/// per name, music that crossfades from track to track, ducking of the effects under a cue, the two volumes
/// and a mute flag that silences everything.
/// </summary>
public interface IAudioOutput
{
    void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume);
    bool Muted { get; set; }
    /// <summary>Loudness of everything, 0 … 1; outputs without a mixer ignore it.</summary>
    float MasterVolume { get => 1f; set { } }

    void PlaySound(in SoundRequest request);

    /// <summary>A held sound (the rope's whoosh) set afresh each frame; volume 0 lets it fade out.</summary>
    void SetLoop(string synth, float volume, float pitch, float pan);

    /// <summary>Crossfades to <paramref name="track"/> over <paramref name="fadeSeconds"/>; null fades to silence.</summary>
    void PlayMusic(MusicTrack? track, float fadeSeconds);

    /// <summary>Lowers the effects to <paramref name="level"/> (0 … 1) and brings them back over <paramref name="seconds"/>.</summary>
    void DuckEffects(float level, float seconds);

    /// <summary>0 … 1, under the master volume.</summary>
    float MusicVolume { get; set; }
    /// <summary>0 … 1, under the master volume; the one-shot clips count as effects.</summary>
    float EffectsVolume { get; set; }
}
