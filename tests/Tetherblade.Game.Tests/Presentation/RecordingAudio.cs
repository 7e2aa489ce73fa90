/*
 * Captures what the game asks of its audio output so that a test can run play first and compare
 * the requests afterwards. Calls are kept in the order they came, and neither Muted nor the
 * volumes hold any of them back.
 */
using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Tests.Presentation;

/// <summary>An audio output that writes down every clip, sound, loop level and music change it is asked for.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(AudioClip clip, Vector3 at, float volume)> Played = new();
    public readonly List<SoundRequest> Sounds = new();
    public readonly List<MusicTrack?> MusicChanges = new();
    public readonly List<(float level, float seconds)> Ducks = new();
    public float LoudestLoop;
    public bool Muted { get; set; }
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume) => Played.Add((clip, position, volume));
    public void PlaySound(in SoundRequest request) => Sounds.Add(request);
    /// <summary>
    /// Keeps the peak over all synths together: levels 0.2, 0.7 and 0.3 leave 0.7.
    /// </summary>
    public void SetLoop(string synth, float volume, float pitch, float pan) => LoudestLoop = MathF.Max(LoudestLoop, volume);
    public void PlayMusic(MusicTrack? track, float fadeSeconds) => MusicChanges.Add(track);
    public void DuckEffects(float level, float seconds) => Ducks.Add((level, seconds));
}
