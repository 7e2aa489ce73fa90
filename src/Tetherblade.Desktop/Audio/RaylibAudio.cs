using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tetherblade.Desktop.Hosting;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Audio;

/// <summary>
/// The game's sound through Raylib: one stereo stream that the sound card's thread fills from a
/// <see cref="Mixer"/>. Effect sounds are synthesised once each (ahead of play, on a worker), music loops
/// when first asked for. Without an audio device it stays silent (one log line) and costs nothing.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    // the card pulls this many frames at a time: about 12 ms, short enough that a hit sounds with the hit
    private const int StreamFrames = 512;
    // the menu clips keep their own voice cap, as the aliases they had before
    private const int ClipVoices = 4;

    // the stream's callback is a plain native function; it reaches the mixer through this
    private static Mixer? _live;

    private readonly ConcurrentDictionary<(string synth, float length, float pitch), float[]> _sounds = new();
    private readonly ConcurrentDictionary<MusicTrack, Task<float[]>> _music = new();
    private readonly LogBook _log;
    private readonly Mixer _mixer = new();
    private AudioStream _stream;
    private MusicTrack? _wantedMusic;
    private float _wantedFade;
    private readonly bool _verbose;
    private volatile Task? _opening;
    private bool _ready;

    /// <param name="verbose">Let the sound library's own messages through (the device probe's included).</param>
    public RaylibAudio(LogBook log, bool verbose = false) : this(log, verbose, background: false) { }

    private RaylibAudio(LogBook log, bool verbose, bool background)
    {
        _log = log;
        _verbose = verbose;
        if (background)
            _opening = Task.Run(() =>
            {
                Open();
                StartupMarks.Mark("audio");
            });
        else Open();
    }

    /// <summary>Opens the sound device on a worker, so the window can be made meanwhile (a sound server can
    /// take a good part of a second to answer). Whatever needs the device waits for it; the mixer's
    /// volumes and mute are there at once.</summary>
    public static RaylibAudio OpenInBackground(LogBook log, bool verbose = false) => new(log, verbose, background: true);

    /// <summary>Waits until the device is open (or known to be missing); rethrows what went wrong opening it.</summary>
    public void WaitOpened()
    {
        if (_opening is { } opening)
        {
            opening.GetAwaiter().GetResult();
            _opening = null;
        }
    }

    private void Open()
    {
        if (!_verbose)
        {
            AlsaQuiet.Install();
            // the back end's own warning about a missing device repeats the line below
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        Raylib.InitAudioDevice();
        if (!_verbose) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Warning("audio: no output device, the game plays silently");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _log.Warning("audio: could not open a sound stream, the game plays silently");
            return;
        }
        _live = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _ready = true;
        // every effect drawn before it is needed, so the first hit does not wait for its synthesis
        Task.Run(() => { foreach (var name in SynthBank.Names) Get(name, 0f, 1f); });
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var mixer = _live;
        if (mixer == null) { out_.Clear(); return; }
        mixer.Render(out_);
    }

    public bool Ready
    {
        get
        {
            WaitOpened();
            return _ready;
        }
    }

    /// <summary>Everything's loudness, after the mixer's limiter.</summary>
    public float MasterVolume
    {
        get => _mixer.MasterVolume;
        set => _mixer.MasterVolume = value;
    }
    public int Played { get; private set; }

    public bool Muted
    {
        get => _mixer.Muted;
        set => _mixer.Muted = value;
    }

    public float MusicVolume
    {
        get => _mixer.MusicVolume;
        set => _mixer.MusicVolume = value;
    }

    public float EffectsVolume
    {
        get => _mixer.EffectsVolume;
        set => _mixer.EffectsVolume = value;
    }

    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume)
    {
        if (!Ready || Muted || clip == null || !(volume > 0f)) return;
        var data = Get(clip.Synth ?? "", clip.Length, clip.Pitch);
        _mixer.Play(data, clip.Synth ?? "", MathF.Min(volume, 1f), 0f, 1f, 0f, ClipVoices);
        Played++;
    }

    public void PlaySound(in SoundRequest request)
    {
        if (!Ready || Muted || request.Synth == null) return;
        _mixer.Play(Get(request.Synth, 0f, 1f), request.Synth, request.Volume, request.Pan, request.Pitch, request.Delay, request.MaxVoices, request.Cue);
        Played++;
    }

    public void SetLoop(string synth, float volume, float pitch, float pan)
    {
        if (!Ready || synth == null) return;
        _mixer.SetLoop(synth, Get(synth, 0f, 1f), volume, pitch, pan);
    }

    public void PlayMusic(MusicTrack? track, float fadeSeconds)
    {
        if (!Ready) return;
        _wantedMusic = track;
        _wantedFade = fadeSeconds;
        if (track == null) { _mixer.SetMusic(null, null, fadeSeconds); return; }
        var render = _music.GetOrAdd(track, t => Task.Run(() => MusicSynth.Render(t)));
        if (render.IsCompletedSuccessfully) { _mixer.SetMusic(render.Result, track, fadeSeconds); return; }
        // drawn on a worker; it starts when ready unless the game has asked for something else meanwhile
        render.ContinueWith(t =>
        {
            if (t.IsFaulted) { _log.Warning($"audio: could not make the music '{track.Name}': {t.Exception?.InnerException?.Message}"); return; }
            if (ReferenceEquals(_wantedMusic, track)) _mixer.SetMusic(t.Result, track, _wantedFade);
        }, TaskScheduler.Default);
    }

    public void DuckEffects(float level, float seconds)
    {
        if (Ready) _mixer.Duck(level, seconds);
    }

    private float[] Get(string synth, float length, float pitch) =>
        _sounds.GetOrAdd((synth, length, pitch), k => SynthBank.RenderFloat(k.synth, k.length, k.pitch));

    public void Dispose()
    {
        if (!Ready) return;
        _live = null;
        if (_verbose)
            _log.Info($"audio: {_mixer.FramesRendered / (double)Mixer.SampleRate:0.0} s mixed, {Played} sounds, the limiter down to {20 * Math.Log10(Math.Max(1e-6, _mixer.TakeLowestLimit())):0.0} dB at most");
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
