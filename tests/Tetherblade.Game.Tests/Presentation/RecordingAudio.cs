using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Tests.Presentation;

/// <summary>An audio output that writes down every clip it is asked to play.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(AudioClip clip, Vector3 at, float volume)> Played = new();
    public bool Muted { get; set; }
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume) => Played.Add((clip, position, volume));
}
