namespace Tetherblade.Desktop.Audio;

/// <summary>The few building blocks the synthesised sounds share: noise, filters, envelopes, oscillators.</summary>
internal static class Dsp
{
    public const float Rate = SynthBank.SampleRate;

    /// <summary>xorshift noise in −1 … 1; each sound seeds its own so a render is the same every time.</summary>
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }

        /// <summary>0 … 1.</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>A one-pole low pass; the high pass is what it takes out.</summary>
    public struct OnePole
    {
        private float _z;

        public float Low(float x, float cutoff)
        {
            float a = 1f - MathF.Exp(-MathF.Tau * MathF.Max(1f, cutoff) / Rate);
            _z += (x - _z) * a;
            return _z;
        }

        public float High(float x, float cutoff) => x - Low(x, cutoff);
    }

    /// <summary>A state-variable filter (band pass), stable up to about a sixth of the sample rate.</summary>
    public struct Band
    {
        private float _low, _band;

        /// <param name="damping">2 is broad, 0.1 rings.</param>
        public float Pass(float x, float centre, float damping)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(centre, 20f, 7000f) / Rate);
            _low += f * _band;
            float high = x - _low - damping * _band;
            _band += f * high;
            return _band;
        }
    }

    /// <summary>A sine whose frequency may change every sample without clicks.</summary>
    public struct Osc
    {
        private double _phase;

        public float Sine(float freq)
        {
            _phase += freq / Rate;
            if (_phase >= 1.0) _phase -= Math.Floor(_phase);
            return MathF.Sin((float)(_phase * Math.Tau));
        }

        /// <summary>A naive saw in −1 … 1; the filters after it take the edge off.</summary>
        public float Saw(float freq)
        {
            _phase += freq / Rate;
            if (_phase >= 1.0) _phase -= Math.Floor(_phase);
            return (float)(_phase * 2.0 - 1.0);
        }

        public float Square(float freq) => Saw(freq) < 0f ? -1f : 1f;
    }

    /// <summary>Rises over <paramref name="attack"/> seconds, then falls away with time constant <paramref name="decay"/>.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>0 at the ends, 1 in the middle: a swell that peaks at <paramref name="peak"/> (share of the length).</summary>
    public static float Swell(float t, float length, float peak)
    {
        float x = t / length;
        return x < peak ? x / peak : MathF.Max(0f, (1f - x) / (1f - peak));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Partials with their own frequency ratio and decay: bells, clangs, ice.</summary>
    public static float Partials(float t, float baseFreq, ReadOnlySpan<float> ratios, ReadOnlySpan<float> decays)
    {
        float v = 0f;
        for (int k = 0; k < ratios.Length; k++)
            v += MathF.Sin(MathF.Tau * baseFreq * ratios[k] * t) * MathF.Exp(-t / decays[k]) / (1f + k * 0.6f);
        return v;
    }
}
