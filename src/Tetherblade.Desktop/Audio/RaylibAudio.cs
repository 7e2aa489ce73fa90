using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Audio;

/// <summary>
/// Plays the game's clips through Raylib. Each clip's samples are synthesised on its first play; a few
/// aliases let the same sound overlap itself. Without an audio device it stays silent (one log line).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int Voices = 4;

    private sealed class Voiced
    {
        public Sound Source;
        public readonly Sound[] Aliases = new Sound[Voices];
        public int Next;
    }

    private readonly Dictionary<(string synth, float length, float pitch), Voiced?> _sounds = new();
    private readonly LogBook _log;

    /// <param name="verbose">Let the sound library's own messages through (the device probe's included).</param>
    public RaylibAudio(LogBook log, bool verbose = false)
    {
        _log = log;
        if (!verbose)
        {
            AlsaQuiet.Install();
            // the back end's own warning about a missing device repeats the line below
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        Raylib.InitAudioDevice();
        if (!verbose) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Warning("audio: no output device, the game plays silently");
    }

    public bool Ready { get; }
    public bool Muted { get; set; }

    private float _masterVolume = 1f;
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (Ready) Raylib.SetMasterVolume(_masterVolume);
        }
    }
    public int Played { get; private set; }

    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume)
    {
        if (!Ready || Muted || clip == null || !(volume > 0f)) return;
        var v = Get(clip);
        if (v == null) return;
        var s = v.Aliases[v.Next];
        v.Next = (v.Next + 1) % Voices;
        Raylib.SetSoundVolume(s, MathF.Min(volume, 1f));
        Raylib.PlaySound(s);
        Played++;
    }

    private Voiced? Get(AudioClip clip)
    {
        var key = (clip.Synth ?? "", clip.Length, clip.Pitch);
        if (_sounds.TryGetValue(key, out var v)) return v;
        var pcm = SynthBank.Render(key.Item1, clip.Length, clip.Pitch);
        void* data = NativeMemory.Alloc((nuint)(pcm.Length * sizeof(short)));
        try
        {
            pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SynthBank.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            v = new Voiced { Source = Raylib.LoadSoundFromWave(wave) };
        }
        finally { NativeMemory.Free(data); }
        if (!Raylib.IsSoundValid(v.Source))
        {
            _log.Warning($"audio: could not make the sound '{key.Item1}'");
            _sounds[key] = null;   // do not retry every play
            return null;
        }
        for (int i = 0; i < Voices; i++) v.Aliases[i] = Raylib.LoadSoundAlias(v.Source);
        _sounds[key] = v;
        return v;
    }

    public void Dispose()
    {
        foreach (var v in _sounds.Values)
        {
            if (v == null) continue;
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Source);
        }
        _sounds.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
