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
<<<<<<< HEAD
    /// <summary>Loudness of everything, 0 … 1; outputs without a mixer ignore it.</summary>
    float MasterVolume { get => 1f; set { } }
=======

    void PlaySound(in SoundRequest request);

    /// <summary>A held sound (the rope's whoosh) set afresh each frame; volume 0 lets it fade out.</summary>
    void SetLoop(string synth, float volume, float pitch, float pan);

    /// <summary>Crossfades to <paramref name="track"/> over <paramref name="fadeSeconds"/>; null fades to silence.</summary>
    void PlayMusic(MusicTrack? track, float fadeSeconds);

    /// <summary>Lowers the effects to <paramref name="level"/> (0 … 1) and brings them back over <paramref name="seconds"/>.</summary>
    void DuckEffects(float level, float seconds);

    /// <summary>0 … 1.</summary>
    float MusicVolume { get; set; }
    /// <summary>0 … 1; the one-shot clips count as effects.</summary>
    float EffectsVolume { get; set; }
>>>>>>> 121fd76 (Sound for every action of play: a feedback service the game's raise points call, a sound table in content, synthesised effects, a mixer with voice caps, panning, ducking and a limiter; hit-stop on blade hits and hurts, shake on blasts and landings, flashes on struck figures)
}
