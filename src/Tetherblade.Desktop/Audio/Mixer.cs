namespace Tetherblade.Desktop.Audio;

/// <summary>
/// Mixes effect voices, held loops and two music players (for crossfades) into interleaved stereo floats,
/// then through a limiter and a soft clip so the sum never reaches full scale however much is playing.
/// Needs no device: the sound card's thread pulls <see cref="Render"/>, and so do the tests. Every public
/// member takes the one lock, so the game's thread may call in while the card's thread renders.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = SynthBank.SampleRate;
    public const int MaxVoices = 48;
    public const int MaxLoops = 4;

    /// <summary>Where the limiter holds the peaks; the soft clip above it rounds off what gets through.</summary>
    public const float Ceiling = 0.89f;

    private const float LimiterRelease = 0.25f;   // seconds to come back from full reduction
    private const float DuckAttack = 0.03f;
    private const float LoopSmoothing = 0.06f;

    private struct Voice
    {
        public float[]? Data;
        public double Pos;
        public float Rate;
        public float Left, Right;
        public int Wait;
        public string Key;
        public long Order;
        public bool Cue;
    }

    private struct Loop
    {
        public string? Key;
        public float[] Data;
        public double Pos;
        public float Gain, Target, Rate, TargetRate, Pan;
    }

    private struct Music
    {
        public float[]? Data;
        public object? Id;
        public int Pos;
        public float Gain, Step;   // gain change per sample; negative fades out
    }

    private readonly object _gate = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Loop[] _loops = new Loop[MaxLoops];
    private Music _musicA, _musicB;   // A is the one fading in or playing
    private long _order;
    private float _musicVolume = 1f, _effectsVolume = 1f, _masterVolume = 1f;
    private bool _muted;
    private float _duck = 1f, _duckTarget = 1f, _duckRelease;
    private int _duckHold;
    private float _limit = 1f;
    private readonly float _limitRecover = 1f / (LimiterRelease * SampleRate);

    /// <summary>The deepest the limiter went since the last call (1 = it never had to act).</summary>
    public float TakeLowestLimit()
    {
        lock (_gate) { float v = _lowest; _lowest = 1f; return v; }
    }

    private float _lowest = 1f;

    public bool Muted
    {
        get { lock (_gate) return _muted; }
        set { lock (_gate) _muted = value; }
    }

    /// <summary>Scales the finished mix, after the limiter, so it never changes how the mix is held.</summary>
    public float MasterVolume
    {
        get { lock (_gate) return _masterVolume; }
        set { lock (_gate) _masterVolume = Volume(value); }
    }

    public float MusicVolume
    {
        get { lock (_gate) return _musicVolume; }
        set { lock (_gate) _musicVolume = Volume(value); }
    }

    public float EffectsVolume
    {
        get { lock (_gate) return _effectsVolume; }
        set { lock (_gate) _effectsVolume = Volume(value); }
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Voices of <paramref name="key"/> sounding or waiting to start.</summary>
    public int Voices(string key)
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Data != null && _voices[i].Key == key) n++;
            return n;
        }
    }

    public int ActiveVoices
    {
        get { lock (_gate) { int n = 0; for (int i = 0; i < _voices.Length; i++) if (_voices[i].Data != null) n++; return n; } }
    }

    public object? CurrentMusic { get { lock (_gate) return _musicA.Id; } }

    /// <summary>Frames the card has pulled so far.</summary>
    public long FramesRendered { get { lock (_gate) return _frames; } }

    private long _frames;

    /// <summary>
    /// Starts a voice. Past <paramref name="maxVoices"/> of the same key the oldest of them gives way; with
    /// every voice busy the oldest voice of all does.
    /// </summary>
    public void Play(float[] data, string key, float volume, float pan, float pitch, float delaySeconds, int maxVoices, bool cue = false)
    {
        if (data.Length == 0 || !(volume > 0f)) return;
        lock (_gate)
        {
            if (_muted) return;
            int slot = -1, sameCount = 0, oldestSame = -1, oldestAny = -1;
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (v.Data == null) { if (slot < 0) slot = i; continue; }
                if (oldestAny < 0 || v.Order < _voices[oldestAny].Order) oldestAny = i;
                if (v.Key != key) continue;
                sameCount++;
                if (oldestSame < 0 || v.Order < _voices[oldestSame].Order) oldestSame = i;
            }
            if (maxVoices > 0 && sameCount >= maxVoices) slot = oldestSame;
            else if (slot < 0) slot = oldestAny;
            float p = Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
            float g = Math.Clamp(volume, 0f, 1f);
            // equal power: a sound crossing the screen keeps its loudness
            float angle = (p + 1f) * MathF.PI * 0.25f;
            _voices[slot] = new Voice
            {
                Data = data,
                Pos = 0,
                Rate = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f,
                Left = g * MathF.Cos(angle),
                Right = g * MathF.Sin(angle),
                Wait = float.IsFinite(delaySeconds) ? (int)(Math.Clamp(delaySeconds, 0f, 1f) * SampleRate) : 0,
                Key = key,
                Order = ++_order,
                Cue = cue,
            };
        }
    }

    /// <summary>Sets a held loop's level, pitch and place; it glides there. Volume 0 lets it fade out and end.</summary>
    public void SetLoop(string key, float[] data, float volume, float pitch, float pan)
    {
        if (data.Length == 0) return;
        lock (_gate)
        {
            int slot = -1, free = -1;
            for (int i = 0; i < _loops.Length; i++)
            {
                if (_loops[i].Key == key) { slot = i; break; }
                if (_loops[i].Key == null && free < 0) free = i;
            }
            float target = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
            if (slot < 0)
            {
                if (target <= 0f || free < 0) return;
                slot = free;
                _loops[slot] = new Loop { Key = key, Data = data, Rate = 1f, TargetRate = 1f };
            }
            ref var l = ref _loops[slot];
            l.Target = target;
            l.TargetRate = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
            l.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        }
    }

    /// <summary>Crossfades to a music loop over <paramref name="fadeSeconds"/>; null fades the music out.
    /// Asking for what already plays changes nothing.</summary>
    public void SetMusic(float[]? data, object? id, float fadeSeconds)
    {
        lock (_gate)
        {
            if (id != null && ReferenceEquals(id, _musicA.Id) && _musicA.Step >= 0f) return;
            float step = 1f / (MathF.Max(0.01f, float.IsFinite(fadeSeconds) ? fadeSeconds : 1f) * SampleRate);
            if (id != null && ReferenceEquals(id, _musicB.Id))
            {
                // coming back to the track that was fading out: it swells again from where it is
                (_musicA, _musicB) = (_musicB, _musicA);
            }
            else
            {
                // the louder of the two fades out; a third track replaces the quieter one
                if (_musicB.Data != null && _musicB.Gain > _musicA.Gain) (_musicA, _musicB) = (_musicB, _musicA);
                _musicB = _musicA;
                _musicA = data == null || data.Length == 0 ? default : new Music { Data = data, Id = id, Gain = 0f };
            }
            _musicA.Step = step;
            _musicB.Step = -step;
        }
    }

    /// <summary>Pulls the effects down to <paramref name="level"/> at once and lets them back up over <paramref name="seconds"/>.</summary>
    public void Duck(float level, float seconds)
    {
        lock (_gate)
        {
            _duckTarget = MathF.Min(_duckTarget, Math.Clamp(float.IsFinite(level) ? level : 1f, 0f, 1f));
            float s = MathF.Max(0.05f, float.IsFinite(seconds) ? seconds : 1f);
            _duckHold = Math.Max(_duckHold, (int)(s * 0.4f * SampleRate));
            _duckRelease = 1f / (s * 0.6f * SampleRate);
        }
    }

    /// <summary>Fills <paramref name="output"/> (left, right, left, …) with the next frames of the mix.</summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
        {
            output.Clear();
            int frames = output.Length / 2;
            _frames += frames;
            if (_muted)
            {
                // silence, and nothing left to burst out when the sound comes back
                Array.Clear(_voices);
                for (int i = 0; i < _loops.Length; i++) _loops[i] = default;
                _musicA.Gain = _musicB.Gain = 0f;
                return;
            }
            for (int f = 0; f < frames; f++)
            {
                StepDuck();
                float fx = _effectsVolume * _duck, cue = _effectsVolume;
                float l = 0f, r = 0f;
                for (int i = 0; i < _voices.Length; i++)
                {
                    ref var v = ref _voices[i];
                    if (v.Data == null) continue;
                    if (v.Wait > 0) { v.Wait--; continue; }
                    int k = (int)v.Pos;
                    if (k >= v.Data.Length - 1) { v.Data = null; continue; }
                    float frac = (float)(v.Pos - k);
                    float s = v.Data[k] + (v.Data[k + 1] - v.Data[k]) * frac;
                    float g = v.Cue ? cue : fx;
                    l += s * v.Left * g;
                    r += s * v.Right * g;
                    v.Pos += v.Rate;
                }
                for (int i = 0; i < _loops.Length; i++)
                {
                    ref var lp = ref _loops[i];
                    if (lp.Key == null) continue;
                    float glide = 1f / (LoopSmoothing * SampleRate);
                    lp.Gain += Math.Clamp(lp.Target - lp.Gain, -glide, glide);
                    lp.Rate += (lp.TargetRate - lp.Rate) * glide * 4f;
                    if (lp.Gain <= 0f && lp.Target <= 0f) { lp = default; continue; }
                    int k = (int)lp.Pos, n = lp.Data.Length;
                    float frac = (float)(lp.Pos - k);
                    float s = lp.Data[k] + (lp.Data[(k + 1) % n] - lp.Data[k]) * frac;
                    float angle = (lp.Pan + 1f) * MathF.PI * 0.25f;
                    l += s * lp.Gain * fx * MathF.Cos(angle);
                    r += s * lp.Gain * fx * MathF.Sin(angle);
                    lp.Pos += lp.Rate;
                    if (lp.Pos >= n) lp.Pos -= n;
                }
                float m = MusicSample(ref _musicA) + MusicSample(ref _musicB);
                l += m * _musicVolume;
                r += m * _musicVolume;
                Limit(ref l, ref r);
                output[2 * f] = l * _masterVolume;
                output[2 * f + 1] = r * _masterVolume;
            }
        }
    }

    private static float MusicSample(ref Music m)
    {
        if (m.Data == null) return 0f;
        m.Gain = Math.Clamp(m.Gain + m.Step, 0f, 1f);
        if (m.Gain <= 0f && m.Step < 0f) { m = default; return 0f; }
        float s = m.Data[m.Pos];
        if (++m.Pos >= m.Data.Length) m.Pos = 0;
        // an equal-power curve, so the middle of a crossfade does not dip
        return s * MathF.Sin(m.Gain * MathF.PI * 0.5f);
    }

    private void StepDuck()
    {
        if (_duckHold > 0)
        {
            _duckHold--;
            _duck = MathF.Max(_duckTarget, _duck - 1f / (DuckAttack * SampleRate));
            return;
        }
        _duckTarget = 1f;
        if (_duck < 1f) _duck = MathF.Min(1f, _duck + _duckRelease);
    }

    /// <summary>
    /// A peak limiter with an instant attack holds the pair under <see cref="Ceiling"/>; the soft clip only
    /// rounds what is left, so no sample can reach full scale.
    /// </summary>
    private void Limit(ref float l, ref float r)
    {
        float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
        if (peak * _limit > Ceiling) _limit = Ceiling / peak;
        else if (_limit < 1f) _limit = MathF.Min(1f, _limit + _limitRecover);
        if (_limit < _lowest) _lowest = _limit;
        l = SoftClip(l * _limit);
        r = SoftClip(r * _limit);
    }

    /// <summary>Straight up to 0.8, then bending toward (never reaching) 0.98.</summary>
    public static float SoftClip(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float over = (a - 0.8f) / 0.18f;
        return MathF.CopySign(0.8f + 0.18f * MathF.Tanh(over), x);
    }
}
