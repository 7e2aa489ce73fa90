/*
 * Turns a text score into samples by adding every note and drum hit into a single buffer sized to
 * whole bars. Render parses the patterns into arrays with one entry per eighth-note step, lays
 * down pad, bass and drums bar by bar, adds the lead over the whole loop, then scales the finished
 * buffer to a set peak. Pitches go from scale degree through Semis to a MIDI number and through Hz
 * to a frequency. No mutable static state is kept, so tracks can be rendered on several threads at
 * once.
 */
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Audio;

/// <summary>
/// Plays a <see cref="MusicTrack"/>'s score into one mono loop: a held chord, a bass line, a lead and drums.
/// Notes that ring past the end of the loop come round to its start, so the loop has no seam.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = SynthBank.SampleRate;

    /// <summary>The loudest the music is drawn to; effects sound over it.</summary>
    public const float Peak = 0.6f;

    private const int StepsPerBar = 8;

    /// <summary>
    /// Semitone offsets of the seven degrees above the root. Semis divides by 7 to find the octave,
    /// so a new mode needs exactly seven entries.
    /// </summary>
    private static readonly Dictionary<string, int[]> Modes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
        ["harmonic"] = [0, 2, 3, 5, 7, 8, 11],
    };

    /// <summary>A step of a pattern: a degree or hit strength, or <see cref="Rest"/> / <see cref="Hold"/>.</summary>
    private const int Rest = int.MinValue, Hold = int.MinValue + 1;

    public static float[] Render(MusicTrack track)
    {
        var scale = Modes.TryGetValue(track.Mode ?? "", out var m) ? m : Modes["major"];
        float tempo = float.IsFinite(track.Tempo) ? Math.Clamp(track.Tempo, 40f, 220f) : 100f;
        // At tempo 120 a step is 30 / 120 = 0.25 s. Truncating to whole samples once, here, keeps
        // every bar the same length.
        int step = (int)(SampleRate * 30f / tempo);   // an eighth note
        var chords = Degrees(track.Chords);
        if (chords.Length == 0) chords = [1];
        var lead = Degrees(track.Lead);
        // The longer of chords and lead sets the length, with the lead rounded up to whole bars: 9
        // steps give (9 + 7) / 8 = 2. Shorter chord lists repeat, while the lead plays once.
        int bars = Math.Max(chords.Length, (lead.Length + StepsPerBar - 1) / StepsPerBar);
        bars = Math.Clamp(bars, 1, 64);
        var buf = new float[bars * StepsPerBar * step];
        int root = Math.Clamp(track.Root, 24, 96);

        var bass = Degrees(track.Bass);
        var kick = Hits(track.Kick);
        var snare = Hits(track.Snare);
        var hat = Hits(track.Hat);
        // One generator state runs through all the drums, so hits differ from each other yet the
        // same score always renders the same samples. The seed must not be zero, because xorshift
        // would then stay at zero.
        uint noise = 0x2545F491u;

        for (int bar = 0; bar < bars; bar++)
        {
            int chord = chords[bar % chords.Length];
            int barStart = bar * StepsPerBar * step;
            float pad = Math.Clamp(float.IsFinite(track.Pad) ? track.Pad : 0f, 0f, 1f);
            if (pad > 0f)
                for (int k = 0; k < 3; k++)
                    Note(buf, barStart, StepsPerBar * step, Hz(root + Semis(scale, chord + 2 * k)), 0.22f * pad, Timbre.Pad);
            for (int s = 0; s < StepsPerBar; s++)
            {
                int at = barStart + s * step;
                if (bass.Length > 0)
                {
                    // The step index restarts with each bar, so the bass and drum patterns begin
                    // again at every bar line.
                    int d = bass[s % bass.Length];
                    if (d != Rest && d != Hold)
                    {
                        // 1, 3 and 5 are the chord's own tones, 8 its root an octave up
                        int tone = d == 8 ? chord + 7 : chord + Math.Max(0, d - 1);
                        Note(buf, at, Held(bass, s, step), Hz(root - 12 + Semis(scale, tone)), 0.42f, Timbre.Bass);
                    }
                }
                if (Hit(kick, s) is float kv) Drum(buf, at, kv, DrumKind.Kick, ref noise);
                if (Hit(snare, s) is float sv) Drum(buf, at, sv, DrumKind.Snare, ref noise);
                if (Hit(hat, s) is float hv) Drum(buf, at, hv, DrumKind.Hat, ref noise);
            }
        }

        var lead_ = TimbreOf(track.Timbre);
        for (int s = 0; s < lead.Length; s++)
        {
            int d = lead[s];
            if (d == Rest || d == Hold) continue;
            Note(buf, s * step, Held(lead, s, step), Hz(root + 12 + Semis(scale, d)), 0.3f, lead_);
        }

        // The small floor avoids dividing by zero when the buffer is silent. Since the whole mix
        // is scaled to its own peak, the gains given to single notes only set their balance: a raw
        // peak of 1.5 at track gain 1 is multiplied by 0.4.
        float peak = 1e-6f;
        for (int i = 0; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        float gain = Peak * Math.Clamp(float.IsFinite(track.Gain) ? track.Gain : 1f, 0f, 1f) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    /// <summary>Seconds the loop lasts, from the score alone.</summary>
    public static float LoopSeconds(MusicTrack track)
    {
        float tempo = Math.Clamp(track.Tempo, 40f, 220f);
        int chords = Math.Max(1, Degrees(track.Chords).Length);
        // Bar count and truncated step must follow the same arithmetic as Render, or this length
        // drifts from the real buffer. Four chords and an 8-step lead at tempo 120 give 4 × 8 ×
        // 0.25 = about 8 s.
        int bars = Math.Clamp(Math.Max(chords, (Degrees(track.Lead).Length + StepsPerBar - 1) / StepsPerBar), 1, 64);
        return bars * StepsPerBar * (int)(SampleRate * 30f / tempo) / (float)SampleRate;
    }

    private enum Timbre { Pad, Bass, Pluck, Bell, Square, Flute }

    private enum DrumKind { Kick, Snare, Hat }

    /// <summary>
    /// Only lead voices can be named; null or an unknown name, "pad" and "bass" among them, falls
    /// back to the pluck.
    /// </summary>
    private static Timbre TimbreOf(string? name) => name?.ToLowerInvariant() switch
    {
        "bell" => Timbre.Bell,
        "square" => Timbre.Square,
        "flute" => Timbre.Flute,
        _ => Timbre.Pluck,
    };

    private static int Semis(int[] scale, int degree)
    {
        int d = degree - 1;
        // C# division rounds toward zero, so negatives are shifted by 6 to round down. Degree 0
        // gives d = -1, octave -1 and index 6: in major, -12 + 11 = -1, the semitone below the
        // root.
        int octave = d >= 0 ? d / 7 : (d - 6) / 7;
        return octave * 12 + scale[d - octave * 7];
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static int[] Degrees(string? pattern)
    {
        if (string.IsNullOrWhiteSpace(pattern)) return [];
        var parts = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            result[i] = parts[i] switch
            {
                "." => Rest,
                "-" => Hold,
                var t when t != "|" && int.TryParse(t, out int d) => Math.Clamp(d, -13, 21),
                _ => Rest,
            };
        return result;
    }

    private static float?[] Hits(string? pattern)
    {
        if (string.IsNullOrWhiteSpace(pattern)) return [];
        var parts = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new float?[parts.Length];
        for (int i = 0; i < parts.Length; i++) result[i] = parts[i] switch { "x" => 1f, "o" => 0.5f, _ => null };
        return result;
    }

    private static float? Hit(float?[] hits, int s) => hits.Length == 0 ? null : hits[s % hits.Length];

    /// <summary>Samples a note lasts: its step and every "-" after it.</summary>
    private static int Held(int[] pattern, int s, int step)
    {
        int n = 1;
        while (s + n < pattern.Length && pattern[s + n] == Hold) n++;
        return n * step;
    }

    /// <summary>Adds one note; what rings past the end of the buffer comes round to its start.</summary>
    private static void Note(float[] buf, int start, int length, float freq, float gain, Timbre timbre)
    {
        float release = timbre switch { Timbre.Pad => 0.35f, Timbre.Bell => 0.6f, Timbre.Pluck => 0.25f, _ => 0.08f };
        // The release is added after the written length, so a note overlaps the next one instead
        // of stopping dead.
        int total = length + (int)(release * SampleRate);
        float held = length / (float)SampleRate;
        // Phase counts cycles, not radians, and is accumulated so that vibrato bends the pitch
        // without a jump in the wave.
        double phase = 0;
        float lowpass = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)SampleRate;
            float env = t < held ? 1f : MathF.Exp(-(t - held) / (release * 0.35f));
            float v;
            switch (timbre)
            {
                case Timbre.Pad:
                    // Each timbre ramps up from zero, which avoids a click at the onset; the pad's
                    // quarter second makes chords swell.
                    env *= MathF.Min(1f, t / 0.25f);
                    v = Sin(phase) + 0.3f * Sin(phase * 2) + 0.12f * Sin(phase * 3.01);
                    break;
                case Timbre.Bass:
                    env *= MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.6f);
                    v = MathF.Tanh(1.6f * (Sin(phase) + 0.25f * Sin(phase * 2)));
                    break;
                case Timbre.Pluck:
                    env *= MathF.Min(1f, t / 0.003f);
                    v = Sin(phase) * MathF.Exp(-t / 0.35f) + 0.5f * Sin(phase * 2) * MathF.Exp(-t / 0.12f) + 0.25f * Sin(phase * 3) * MathF.Exp(-t / 0.06f);
                    break;
                case Timbre.Bell:
                    env *= MathF.Min(1f, t / 0.002f);
                    // Partials at 2.76 and 5.4 times the pitch are not whole multiples, which
                    // gives the metallic ring; the higher ones die sooner.
                    v = Sin(phase) * MathF.Exp(-t / 0.8f) + 0.4f * Sin(phase * 2.76) * MathF.Exp(-t / 0.3f) + 0.2f * Sin(phase * 5.4) * MathF.Exp(-t / 0.12f);
                    break;
                case Timbre.Square:
                    env *= MathF.Min(1f, t / 0.005f) * (0.6f + 0.4f * MathF.Exp(-t / 0.2f));
                    float sq = (phase - Math.Floor(phase)) < 0.5 ? 1f : -1f;
                    // A one-pole filter carried from sample to sample rounds the square's hard
                    // edges.
                    lowpass += (sq - lowpass) * 0.18f;
                    v = lowpass * 0.6f;
                    break;
                default: // flute
                    env *= MathF.Min(1f, t / 0.05f);
                    v = Sin(phase) + 0.15f * Sin(phase * 2);
                    break;
            }
            float vib = timbre == Timbre.Flute && t > 0.15f ? 1f + 0.006f * MathF.Sin(MathF.Tau * 5.5f * t) : 1f;
            phase += freq * vib / SampleRate;
            buf[(start + i) % buf.Length] += v * env * gain;
        }
    }

    private static float Sin(double phase) => MathF.Sin((float)(phase * Math.Tau));

    private static void Drum(float[] buf, int start, float strength, DrumKind kind, ref uint noise)
    {
        int length = (int)((kind == DrumKind.Kick ? 0.25f : kind == DrumKind.Snare ? 0.18f : 0.05f) * SampleRate);
        double phase = 0;
        float low = 0f, prev = 0f;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            // The low 24 bits map to roughly -1 to 1.
            float n = (noise & 0xFFFFFF) / (float)0x7FFFFF - 1f;
            float v;
            switch (kind)
            {
                case DrumKind.Kick:
                    // The pitch drops from 125 Hz toward 45 Hz, passing about 74 Hz after 0.03 s,
                    // which makes the thump.
                    phase += (45f + 80f * MathF.Exp(-t / 0.03f)) / SampleRate;
                    v = Sin(phase) * MathF.Exp(-t / 0.12f) * 0.9f;
                    break;
                case DrumKind.Snare:
                    phase += 185f / SampleRate;
                    low += (n - low) * 0.5f;
                    v = (low * 0.8f + Sin(phase) * 0.4f) * MathF.Exp(-t / 0.05f) * 0.5f;
                    break;
                default:
                    v = (n - prev) * MathF.Exp(-t / 0.012f) * 0.18f;   // a difference of noise is bright
                    prev = n;
                    break;
            }
            buf[(start + i) % buf.Length] += v * strength;
        }
    }
}
