namespace Tetherblade.Desktop.Audio;

/// <summary>
/// The game's sounds, made from oscillators and noise so no audio files ship. Samples are mono.
/// Each sound has a shortest sensible length; a clip may ask for longer, and <c>pitch</c> scales every tone.
/// </summary>
public static class SynthBank
{
    public const int SampleRate = 44100;

    /// <summary>Loudest sample a sound is drawn to, a little under full scale.</summary>
    public const float Peak = 0.9f;

    private static readonly string[] Clips = { "tap", "game_over", "fireworks", "level_passed" };

    /// <summary>Every sound the bank knows, the four menu clips first.</summary>
    public static IReadOnlyList<string> Names { get; } = BuildNames();

    private static string[] BuildNames()
    {
        var all = new List<string>(Clips);
        all.AddRange(EffectSynths.All.Keys);
        return all.ToArray();
    }

    public static bool Knows(string synth) => Array.IndexOf(Clips, synth) >= 0 || EffectSynths.All.ContainsKey(synth);

    public static float MinimumLength(string synth) => synth switch
    {
        "tap" => 0.06f,
        "game_over" => 1.1f,
        "fireworks" => 1.4f,
        "level_passed" => 0.9f,
        _ => EffectSynths.All.TryGetValue(synth, out var e) ? e.length : 0.1f,
    };

    public static short[] Render(string synth, float length, float pitch) => ToPcm(RenderFloat(synth, length, pitch));

    /// <summary>The sound as floats at most <see cref="Peak"/>, with short fades at both ends (loops excepted).</summary>
    public static float[] RenderFloat(string synth, float length, float pitch)
    {
        float seconds = Math.Clamp(MathF.Max(float.IsFinite(length) ? length : 0f, MinimumLength(synth)), 0.03f, 5f);
        float p = float.IsFinite(pitch) && pitch > 0.05f ? MathF.Min(pitch, 8f) : 1f;
        int n = (int)(seconds * SampleRate);
        var buf = new float[n];
        uint noise = 0x9E3779B9u;
        bool loop = false;
        switch (synth)
        {
            case "tap": Tap(buf, p, ref noise); break;
            case "game_over": Notes(buf, p, new[] { 392f, 330f, 262f, 196f }, 0.55f, square: true); break;
            case "level_passed": Notes(buf, p, new[] { 523f, 659f, 784f, 1047f, 1319f }, 0.35f, square: false); Sparkle(buf, p, ref noise); break;
            case "fireworks": Fireworks(buf, p, ref noise); break;
            default:
                if (EffectSynths.All.TryGetValue(synth, out var e))
                {
                    e.draw(buf, p, Seed(synth));
                    loop = IsLoop(synth);
                    Normalise(buf);
                }
                else Blip(buf, 660f * p);
                break;
        }
        Finish(buf, fadeEdges: !loop);
        return buf;
    }

    /// <summary>Sounds drawn to be played round and round (their ends meet without a seam).</summary>
    public static bool IsLoop(string synth) => synth == "swing";

    private static uint Seed(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>Brings a drawn effect to the bank's peak, so the game's sound table alone sets how loud each plays.</summary>
    private static void Normalise(float[] b)
    {
        float peak = 1e-6f;
        for (int i = 0; i < b.Length; i++) peak = MathF.Max(peak, MathF.Abs(b[i]));
        float g = Peak / peak;
        for (int i = 0; i < b.Length; i++) b[i] *= g;
    }

    private static float Noise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    private static void Tap(float[] b, float p, ref uint s)
    {
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = (1300f - 700f * MathF.Min(1f, t / 0.05f)) * p;
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Exp(-t / 0.035f);
            float click = t < 0.004f ? Noise(ref s) * (1f - t / 0.004f) * 0.4f : 0f;
            b[i] = (float)Math.Sin(phase) * env * 0.7f + click;
        }
    }

    private static void Blip(float[] b, float f)
    {
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            b[i] = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t / 0.06f) * 0.6f;
        }
    }

    /// <summary>Notes one after another filling the buffer; each overlaps the next a little.</summary>
    private static void Notes(float[] b, float p, float[] freqs, float gain, bool square)
    {
        int per = b.Length / freqs.Length;
        for (int k = 0; k < freqs.Length; k++)
        {
            float f = freqs[k] * p;
            int start = k * per;
            int len = k == freqs.Length - 1 ? b.Length - start : Math.Min(b.Length - start, (int)(per * 1.4f));
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)SampleRate;
                float attack = MathF.Min(1f, t / 0.008f);
                float env = attack * MathF.Exp(-t / (len / (float)SampleRate * 0.45f));
                float v = MathF.Sin(MathF.Tau * f * t);
                v = square ? v + MathF.Sin(MathF.Tau * f * 3f * t) / 3f + MathF.Sin(MathF.Tau * f * 5f * t) / 5f
                           : v + 0.3f * MathF.Sin(MathF.Tau * f * 2f * t);
                b[start + i] += v * env * gain;
            }
        }
    }

    private static void Sparkle(float[] b, float p, ref uint s)
    {
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float shimmer = MathF.Sin(MathF.Tau * 2637f * p * t) * 0.08f * MathF.Exp(-MathF.Abs(t - b.Length / (float)SampleRate * 0.7f) * 6f);
            b[i] += shimmer + Noise(ref s) * 0.01f;
        }
    }

    /// <summary>A rising whistle, a bang, then crackle that thins out.</summary>
    private static void Fireworks(float[] b, float p, ref uint s)
    {
        float total = b.Length / (float)SampleRate;
        float bang = MathF.Min(0.35f, total * 0.25f);
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            if (t < bang)
            {
                float f = (700f + 1800f * t / bang) * p;
                phase += 2 * Math.PI * f / SampleRate;
                v += (float)Math.Sin(phase) * 0.22f * (t / bang);
            }
            else
            {
                float after = t - bang;
                float n = Noise(ref s);
                low += (n - low) * 0.08f;                                 // a dull boom under the crack
                v += low * 2.2f * MathF.Exp(-after / 0.18f);
                v += n * 0.5f * MathF.Exp(-after / 0.05f);
                // crackle: sparse pops, thinning out
                if (Noise(ref s) > 0.985f - 0.01f * MathF.Exp(-after * 2f)) v += Noise(ref s) * 0.6f * MathF.Exp(-after * 1.5f);
            }
            b[i] = v;
        }
    }

    /// <summary>Keeps the sound at or under <see cref="Peak"/>; short fades at both ends keep the speaker from clicking.</summary>
    private static void Finish(float[] b, bool fadeEdges)
    {
        float peak = 1e-6f;
        for (int i = 0; i < b.Length; i++) peak = MathF.Max(peak, MathF.Abs(b[i]));
        float gain = peak > Peak ? Peak / peak : 1f;
        int fade = fadeEdges ? Math.Min(64, b.Length / 4) : 0;
        for (int i = 0; i < b.Length; i++)
        {
            float edge = 1f;
            if (i < fade) edge = i / (float)fade;
            else if (i >= b.Length - fade) edge = (b.Length - 1 - i) / (float)fade;
            b[i] *= gain * edge;
        }
    }

    private static short[] ToPcm(float[] b)
    {
        var pcm = new short[b.Length];
        for (int i = 0; i < b.Length; i++) pcm[i] = (short)Math.Clamp((int)(b[i] * 32767f), short.MinValue, short.MaxValue);
        return pcm;
    }
}
