/*
 * Draws the game's effect sounds, sample by sample. All maps a name to a default length and a
 * drawing method, which overwrites the buffer it is handed; its generators are local, so calls
 * share no state and equal length, pitch and seed repeat the same samples. Inside the methods t is
 * seconds and x the share of the buffer passed: what hangs on x stretches with a longer buffer,
 * what hangs on t keeps its pace. Nothing here clamps the result, so sums may pass 1.
 */
namespace Tetherblade.Desktop.Audio;

/// <summary>
/// The sounds of play, each drawn from oscillators, noise and filters into a buffer the length it is given.
/// <c>p</c> scales every pitch. Loudness is set by the bank afterwards; here only shape and colour.
/// </summary>
internal static class EffectSynths
{
    private const float R = Dsp.Rate;

    /// <summary>Name → default length in seconds and how it is drawn.</summary>
    public static readonly Dictionary<string, (float length, Action<float[], float, uint> draw)> All = new(StringComparer.Ordinal)
    {
        ["hook_throw"] = (0.22f, HookThrow),
        ["hook_catch"] = (0.25f, HookCatch),
        ["swing"] = (1.2f, Swing),
        ["release"] = (0.3f, Release),
        ["hit_flesh"] = (0.16f, HitFlesh),
        ["hit_shield"] = (0.45f, HitShield),
        ["hit_wood"] = (0.15f, HitWood),
        ["hit_stone"] = (0.22f, HitStone),
        ["player_hurt"] = (0.32f, PlayerHurt),
        ["enemy_death"] = (0.4f, EnemyDeath),
        ["shield_break"] = (0.5f, ShieldBreak),
        ["windup_bow"] = (0.5f, WindupBow),
        ["shot_bow"] = (0.25f, ShotBow),
        ["windup_knife"] = (0.4f, WindupKnife),
        ["shot_knife"] = (0.18f, ShotKnife),
        ["windup_magic"] = (0.5f, WindupMagic),
        ["shot_magic"] = (0.25f, ShotMagic),
        ["windup_fire"] = (0.5f, WindupFire),
        ["shot_fire"] = (0.35f, ShotFire),
        ["windup_frost"] = (0.5f, WindupFrost),
        ["shot_frost"] = (0.3f, ShotFrost),
        ["windup_void"] = (0.6f, WindupVoid),
        ["shot_void"] = (0.4f, ShotVoid),
        ["windup_cannon"] = (0.5f, WindupCannon),
        ["shot_cannon"] = (0.45f, ShotCannon),
        ["windup_spit"] = (0.3f, WindupSpit),
        ["shot_spit"] = (0.18f, ShotSpit),
        ["projectile_impact"] = (0.16f, Impact),
        ["meteor_fall"] = (1.0f, MeteorFall),
        ["meteor_blast"] = (0.9f, Blast),
        ["ice_rise"] = (0.55f, IceRise),
        ["ice_break"] = (0.45f, IceBreak),
        ["shock_wave"] = (0.8f, ShockWave),
        ["gate_open"] = (0.9f, GateOpen),
        ["stage_cleared"] = (0.8f, StageCleared),
        ["boss_cue"] = (1.6f, BossCue),
    };

    /// <summary>
    /// Sample index to seconds, so the first sample sits at exactly 0 and the last falls one step
    /// short of the full length.
    /// </summary>
    private static float T(int i) => i / R;

    private static void HookThrow(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var bp = new Dsp.Band(); var o = new Dsp.Osc();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The decay is a share of the length, so a longer throw fades more slowly. At the
            // default 0.22 s the time constant is 0.077 s, which leaves about 7% at the end.
            float env = Dsp.Env(t, 0.012f, len * 0.35f);
            // The band's centre climbs from 900 to 5100 Hz at pitch 1. Band.Pass holds centres at
            // 7000 Hz, so a pitch above about 1.37 flattens the top of the sweep.
            float air = bp.Pass(n.Next(), (900f + 4200f * x) * p, 0.5f) * 1.4f;
            float chirp = o.Sine((600f + 900f * x) * p) * 0.25f * (1f - x);
            b[i] = (air + chirp) * env;
        }
    }

    private static void HookCatch(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed);
        ReadOnlySpan<float> ratios = [1f, 2.29f, 3.41f, 4.9f];
        // One decay for each ratio: Dsp.Partials indexes both by the same counter, so a shorter
        // list here would throw. Higher partials die sooner, as in struck metal.
        ReadOnlySpan<float> decays = [0.11f, 0.07f, 0.05f, 0.03f];
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Noise is drawn only during the first 3 ms and slides linearly to nothing, so the
            // click ends without a step.
            float click = t < 0.003f ? n.Next() * (1f - t / 0.003f) : 0f;
            b[i] = Dsp.Partials(t, 1200f * p, ratios, decays) * 0.6f + click * 0.5f;
        }
    }

    /// <summary>Air past the ear; drawn to loop without a seam (its ends are crossfaded).</summary>
    private static void Swing(float[] b, float p, uint seed)
    {
        // The crossfade lasts 0.15 s, or a quarter of the buffer when that is shorter (below 0.6
        // s). A buffer under four samples gets 0, and the division by fade below is then never
        // reached.
        int fade = Math.Min(b.Length / 4, (int)(0.15f * R));
        // The extra samples carry the sound on past the loop's end; they are what gets blended
        // into its start.
        var raw = new float[b.Length + fade];
        var n = new Dsp.Noise(seed); var bp = new Dsp.Band(); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = T(i);
            // whole cycles over the loop, so the sweep comes round to where it started
            float sweep = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 2f * t / len);
            float centre = (500f + 700f * sweep) * p;
            raw[i] = lp.Low(bp.Pass(n.Next(), centre, 0.7f), 2500f) * 1.6f;
        }
        for (int i = 0; i < b.Length; i++)
        {
            // At i = 0 the weight is 0, so the first sample is raw[b.Length], the one that follows
            // the loop's last sample. The weight then grows until the start's own noise has taken
            // over at i = fade, so neither the wrap nor the end of the blend jumps.
            if (i < fade) { float w = i / (float)fade; b[i] = raw[i] * w + raw[b.Length + i] * (1f - w); }
            else b[i] = raw[i];
        }
    }

    private static void Release(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var bp = new Dsp.Band();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The band sinks from 1600 to 600 Hz while the swell peaks a quarter of the way in, so
            // most of the sound is heard falling.
            b[i] = bp.Pass(n.Next(), (1600f - 1000f * x) * p, 0.6f) * Dsp.Swell(t, len, 0.25f) * 1.5f;
        }
    }

    private static void HitFlesh(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // The pitch drops from 150 towards 60 Hz within a few hundredths of a second. Osc adds
            // up phase, so the fast slide stays smooth.
            float thump = o.Sine((60f + 90f * MathF.Exp(-t / 0.02f)) * p) * MathF.Exp(-t / 0.05f);
            float slap = lp.Low(n.Next(), 2200f * p) * MathF.Exp(-t / 0.025f) * 1.8f;
            b[i] = thump + slap;
        }
    }

    /// <summary>
    /// Assigns each sample instead of adding to it; ShieldBreak relies on calling this first and
    /// mixing on top.
    /// </summary>
    private static void HitShield(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed);
        ReadOnlySpan<float> ratios = [1f, 2.52f, 4.37f, 6.52f, 8.1f];
        ReadOnlySpan<float> decays = [0.28f, 0.2f, 0.15f, 0.09f, 0.05f];
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // With a 6 ms time constant the noise is only the strike; the ringing after it comes
            // from the partials.
            float hit = n.Next() * MathF.Exp(-t / 0.006f);
            b[i] = Dsp.Partials(t, 520f * p, ratios, decays) * 0.7f + hit * 0.6f;
        }
    }

    private static void HitWood(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var bp = new Dsp.Band(); var o = new Dsp.Osc();
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Damping of 0.12 makes the filter ring near 430 Hz, so the noise comes out almost as
            // a pitched knock. The factor 3 belongs to this setting; change the two together.
            float knock = bp.Pass(n.Next(), 430f * p, 0.12f) * MathF.Exp(-t / 0.035f) * 3f;
            float body = o.Sine(310f * p) * MathF.Exp(-t / 0.045f) * 0.6f;
            // The click takes extra values from the same generator, so changing its length also
            // shifts the noise that the knock gets afterwards.
            float click = t < 0.002f ? n.Next() * 0.8f : 0f;
            b[i] = knock + body + click;
        }
    }

    private static void HitStone(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        float grain = 1f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Each run of 180 samples gets a gain between 0.3 and 1.3. The first is drawn at i =
            // 0, so the starting value of 1 is replaced before use. The run is counted in samples,
            // so its duration follows the sample rate.
            if (i % 180 == 0) grain = 0.3f + n.Unit();   // grit: the noise comes in uneven grains
            float thump = o.Sine((90f + 40f * MathF.Exp(-t / 0.03f)) * p) * MathF.Exp(-t / 0.06f);
            float crunch = lp.Low(n.Next(), 1800f * p) * grain * MathF.Exp(-t / 0.07f) * 1.6f;
            b[i] = thump + crunch;
        }
    }

    private static void PlayerHurt(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // A square wave falling from 230 to 110 Hz. The low pass at 900 Hz comes before the
            // envelope and rounds off the harsh upper harmonics.
            float tone = lp.Low(o.Square((230f - 120f * x) * p), 900f) * Dsp.Env(t, 0.005f, 0.12f);
            float hit = n.Next() * MathF.Exp(-t / 0.02f) * 0.7f;
            b[i] = tone + hit;
        }
    }

    private static void EnemyDeath(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The cutoff closes from 3000 to 300 Hz over the length, so the puff turns duller as
            // well as quieter.
            float poof = lp.Low(n.Next(), (3000f - 2700f * x) * p) * Dsp.Env(t, 0.005f, 0.12f) * 1.6f;
            float fall = o.Sine((500f - 380f * x) * p) * Dsp.Env(t, 0.01f, 0.1f) * 0.5f;
            b[i] = poof + fall;
        }
    }

    private static void ShieldBreak(float[] b, float p, uint seed)
    {
        HitShield(b, p * 0.85f, seed);
        // IceBreak overwrites its buffer too, so the shards need one of their own; drawn straight
        // into b they would wipe out the clang. The shifted seed gives them different noise from
        // the hit.
        var shards = new float[b.Length];
        IceBreak(shards, p * 0.8f, seed + 7);
        for (int i = 0; i < b.Length; i++) b[i] += shards[i] * 0.8f;
    }

    private static void WindupBow(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var bp = new Dsp.Band();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // a creak: a rising buzz broken into grains by a fast tremolo
            float buzz = bp.Pass(o.Saw((90f + 60f * x) * p) + n.Next() * 0.2f, (700f + 500f * x) * p, 0.4f);
            // Swings between silence and full level 28 times a second, whatever the length.
            float grains = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 28f * t);
            // The x factor on top of the swell makes the rise nearly quadratic: halfway through
            // the gain is 0.5 * 0.59 = 0.29, at the 0.85 peak it is 0.85, and then it drops
            // quickly to 0. The other windups that multiply by x get their late surge in the same
            // way.
            b[i] = buzz * grains * x * Dsp.Swell(t, len, 0.85f) * 1.6f;
        }
    }

    private static void ShotBow(float[] b, float p, uint seed)
    {
        // a plucked string: a burst of noise round a delay line
        var n = new Dsp.Noise(seed);
        // The line holds one cycle of the note, 180 Hz at pitch 1, rounded down to whole samples.
        // At least two slots are kept so that a slot and its neighbour differ.
        int period = Math.Max(2, (int)(R / (180f * p)));
        var line = new float[period];
        for (int k = 0; k < period; k++) line[k] = n.Next();
        var bp = new Dsp.Band();
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            int k = i % period, k2 = (i + 1) % period;
            float v = line[k];
            // Each pass round the line averages a slot with the next one, which wears off the high
            // harmonics first, and 0.996 drains a little more. Values 0.8 and 0.4 give 0.6 * 0.996
            // = 0.598. The old value v is what is heard, so the first pass plays the raw noise.
            line[k] = (v + line[k2]) * 0.5f * 0.996f;
            float swish = bp.Pass(n.Next(), 3500f * p, 0.8f) * MathF.Exp(-t / 0.04f);
            b[i] = v * MathF.Exp(-t / 0.12f) + swish;
        }
    }

    /// <summary>
    /// Made of oscillators alone, so seed is not read; it is there to fit the delegate type in All.
    /// </summary>
    private static void WindupKnife(float[] b, float p, uint seed)
    {
        var o1 = new Dsp.Osc(); var o2 = new Dsp.Osc();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The rate sits inside a product with t, so the tremolo speeds up by twice what the
            // formula suggests: from 14 to 38 beats a second at the end, not 26. The level moves
            // between 0.1 and 1.
            float trem = 0.55f + 0.45f * MathF.Sin(MathF.Tau * (14f + 12f * x) * t);
            float ring = o1.Sine((2000f + 1200f * x) * p) + 0.6f * o2.Sine((2990f + 1800f * x) * p);
            b[i] = ring * trem * x * Dsp.Swell(t, len, 0.9f) * 0.5f;
        }
    }

    private static void ShotKnife(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var bp = new Dsp.Band();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The centre falls from 6000 to 4500 Hz. A pitch above about 1.17 pushes its start
            // into the filter's 7000 Hz limit.
            b[i] = bp.Pass(n.Next(), (4500f + 1500f * (1f - x)) * p, 0.5f) * Dsp.Swell(t, len, 0.2f) * 1.5f;
        }
    }

    private static void WindupMagic(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var o2 = new Dsp.Osc();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The pitch rises with the square of x, from 300 to 900 Hz, so most of the climb comes
            // late; a 7 Hz vibrato moves it by 2% either way.
            float f = (300f + 600f * x * x) * p * (1f + 0.02f * MathF.Sin(MathF.Tau * 7f * t));
            // About 3 samples in 1000 become a lone spike. The second draw, for its height,
            // happens only when the first one passes.
            float sparkle = n.Unit() > 0.997f ? n.Next() : 0f;
            b[i] = (o.Sine(f) * 0.6f + o2.Sine(f * 2.01f) * 0.25f) * x * Dsp.Swell(t, len, 0.9f) + sparkle * x * 0.5f;
        }
    }

    private static void ShotMagic(float[] b, float p, uint seed)
    {
        var o = new Dsp.Osc(); var o2 = new Dsp.Osc(); var lp = new Dsp.OnePole();
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Starts at 1800 Hz and drops towards 300 with a 40 ms time constant; the square below
            // follows an octave lower.
            float f = (300f + 1500f * MathF.Exp(-t / 0.04f)) * p;
            b[i] = (o.Sine(f) * 0.7f + lp.Low(o2.Square(f * 0.5f), 2000f) * 0.3f) * Dsp.Env(t, 0.003f, 0.07f);
        }
    }

    private static void WindupFire(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            float roar = lp.Low(n.Next(), (300f + 1500f * x) * p) * 1.8f;
            // The threshold sinks from 0.996 to 0.992, so pops grow from about 4 to 8 in 1000
            // samples as the fire builds.
            float pop = n.Unit() > 0.996f - 0.004f * x ? n.Next() * 0.8f : 0f;
            b[i] = (roar + pop) * x * Dsp.Swell(t, len, 0.9f);
        }
    }

    private static void ShotFire(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The cutoff opens from 200 to 2500 Hz in the first fifth, then closes to 900 at the
            // end. Both branches give 2500 at x = 0.2; keep them equal there or the tone jumps.
            float cutoff = (x < 0.2f ? 200f + 2300f * x / 0.2f : 2500f - 2000f * (x - 0.2f)) * p;
            b[i] = lp.Low(n.Next(), cutoff) * Dsp.Swell(t, len, 0.18f) * 2.2f;
        }
    }

    private static void WindupFrost(float[] b, float p, uint seed)
    {
        var o1 = new Dsp.Osc(); var o2 = new Dsp.Osc();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            float trem = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 12f * t);
            // The lower tone stays put while the upper one creeps up by 5%, from 2093 to about
            // 2198 Hz, so the interval slowly widens.
            b[i] = (o1.Sine(1568f * p) + 0.7f * o2.Sine(2093f * p * (1f + 0.05f * x))) * trem * x * Dsp.Swell(t, len, 0.9f) * 0.45f;
        }
    }

    private static void ShotFrost(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed);
        ReadOnlySpan<float> ratios = [1f, 1.5f, 2.76f];
        ReadOnlySpan<float> decays = [0.12f, 0.08f, 0.05f];
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // The noise has a 4 ms time constant and gives only the crack at the start; the three
            // partials carry the rest.
            b[i] = Dsp.Partials(t, 2637f * p, ratios, decays) * 0.6f + n.Next() * MathF.Exp(-t / 0.004f) * 0.4f;
        }
    }

    private static void WindupVoid(float[] b, float p, uint seed)
    {
        var o1 = new Dsp.Osc(); var o2 = new Dsp.Osc(); var o3 = new Dsp.Osc();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // Climbs one octave, 55 to 110 Hz. The second tone lies 3% higher, so the beating
            // quickens along with it, from about 1.7 to 3.3 a second.
            float f = (55f + 55f * x) * p;
            // two close tones beat against each other; the octave above lets a small speaker carry it
            b[i] = (o1.Sine(f) + o2.Sine(f * 1.03f) + 0.5f * o3.Sine(f * 2f)) * Dsp.Swell(t, len, 0.85f) * 0.45f;
        }
    }

    private static void ShotVoid(float[] b, float p, uint seed)
    {
        var o = new Dsp.Osc(); var o2 = new Dsp.Osc();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The level moves between 0.2 and 1, nine times a second, so the tone throbs without
            // falling silent between beats.
            float wobble = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 9f * t);
            float f = (120f - 60f * x) * p;
            b[i] = (o.Sine(f) + 0.5f * o2.Sine(f * 2f)) * wobble * Dsp.Env(t, 0.02f, 0.15f) * 0.8f;
        }
    }

    private static void WindupCannon(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var hp = new Dsp.OnePole();
        float len = b.Length / R;
        float flick = 1f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            if (i % 300 == 0) flick = 0.4f + 0.6f * n.Unit();   // a fuse sputters
            // The high pass leaves only hiss from about 3000 Hz up; flick then changes its level
            // in steps of 300 samples.
            b[i] = hp.High(n.Next(), 3000f * p) * flick * Dsp.Swell(t, len, 0.8f) * 0.9f;
        }
    }

    private static void ShotCannon(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float boom = o.Sine((40f + 60f * MathF.Exp(-t / 0.05f)) * p) * Dsp.Env(t, 0.003f, 0.14f);
            // The noise decays faster than the boom (0.08 s against 0.14 s), so the low tone is
            // left as the tail.
            float blast = lp.Low(n.Next(), 1500f * p) * Dsp.Env(t, 0.001f, 0.08f) * 2f;
            b[i] = boom + blast;
        }
    }

    private static void WindupSpit(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc();
        float len = b.Length / R;
        float wob = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // A new offset every 400 samples, the first at i = 0. Only the frequency jumps, not
            // the phase, so the steps do not click.
            if (i % 400 == 0) wob = n.Next();   // a gurgle: the pitch jumps about
            // The base rises from 220 to 420 Hz over the length, and wob moves it by up to 90 Hz
            // either way.
            b[i] = o.Sine((220f + 90f * wob + 200f * t / len) * p) * Dsp.Swell(t, len, 0.8f) * 0.6f;
        }
    }

    private static void ShotSpit(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var bp = new Dsp.Band();
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // The pitch falls with seconds, not with the share of the length: at the default 0.18
            // s it has gone from 400 to 328 Hz.
            b[i] = bp.Pass(n.Next(), 1800f * p, 0.6f) * MathF.Exp(-t / 0.03f) + o.Sine(400f * p * (1f - t)) * MathF.Exp(-t / 0.04f) * 0.5f;
        }
    }

    private static void Impact(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var bp = new Dsp.Band();
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // The tone holds a steady 120 Hz, unlike the sliding thumps of the other hits, and
            // lasts slightly longer than the noise over it.
            b[i] = bp.Pass(n.Next(), 1200f * p, 0.7f) * MathF.Exp(-t / 0.03f) * 1.5f + o.Sine(120f * p) * MathF.Exp(-t / 0.04f) * 0.6f;
        }
    }

    private static void MeteorFall(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            float whistle = o.Sine((2200f - 1700f * x) * p) * 0.3f * Dsp.Swell(t, len, 0.6f);
            // The square holds the rumble back: a quarter of its strength halfway, before the late
            // swell below cuts it further. The whistle, peaking at 0.6, therefore hands over to it
            // near the end.
            float rumble = lp.Low(n.Next(), 400f * p) * 2.5f * x * x;
            b[i] = whistle + rumble * Dsp.Swell(t, len, 0.95f);
        }
    }

    private static void Blast(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // The cutoff starts at 4200 Hz and sinks towards a floor of 200, so the crack darkens
            // into a rumble.
            float roar = lp.Low(n.Next(), (4000f * MathF.Exp(-t / 0.12f) + 200f) * p) * Dsp.Env(t, 0.002f, 0.25f) * 2.2f;
            float sub = o.Sine((45f + 40f * MathF.Exp(-t / 0.08f)) * p) * Dsp.Env(t, 0.004f, 0.3f);
            // The envelopes alone would still leave the sub at about 5% after the default 0.9 s;
            // this taper brings the end down to nearly 0, so the buffer does not stop with a
            // click.
            b[i] = (roar + sub) * (1f - x * x);
        }
    }

    private static void IceRise(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var bp = new Dsp.Band(); var o = new Dsp.Osc();
        float len = b.Length / R;
        float grain = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // Every 120 samples the grain is set loud or faint. The chance of loud grows from 50%
            // at the start to 80% at the end.
            if (i % 120 == 0) grain = n.Unit() > 0.5f - 0.3f * x ? 1f : 0.2f;   // crackle thickening as it grows
            float grind = bp.Pass(n.Next(), 2500f * p, 0.5f) * grain * 1.4f;
            float glass = o.Sine((400f + 400f * x) * p) * 0.3f;
            b[i] = (grind + glass) * Dsp.Swell(t, len, 0.7f);
        }
    }

    private static void IceBreak(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var hp = new Dsp.OnePole();
        // shards: short high pings starting at random moments
        Span<float> starts = stackalloc float[12];
        Span<float> freqs = stackalloc float[12];
        float len = b.Length / R;
        // Each shard takes two draws, a start within the first 60% of the length and a pitch from
        // 2500 to 6500 Hz. They are drawn before the loop, so they stay fixed while the samples
        // are made.
        for (int k = 0; k < starts.Length; k++) { starts[k] = n.Unit() * len * 0.6f; freqs[k] = (2500f + 4000f * n.Unit()) * p; }
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float v = hp.High(n.Next(), 2500f) * MathF.Exp(-t / 0.05f) * 1.2f;
            for (int k = 0; k < starts.Length; k++)
            {
                float d = t - starts[k];
                // A shard is silent before its start, where the exponential would be above 1.
                // After 0.12 s it has sunk to under 1% of its level, so cutting it there saves
                // work with hardly any step.
                if (d >= 0f && d < 0.12f) v += MathF.Sin(MathF.Tau * freqs[k] * d) * MathF.Exp(-d / 0.025f) * 0.35f;
            }
            b[i] = v;
        }
    }

    private static void ShockWave(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var o = new Dsp.Osc(); var lp = new Dsp.OnePole();
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // Slides from 80 towards 30 Hz; the 0.3 s decay lets it outlast the rumble.
            float thump = o.Sine((30f + 50f * MathF.Exp(-t / 0.1f)) * p) * Dsp.Env(t, 0.004f, 0.3f);
            float rumble = lp.Low(n.Next(), 300f * p) * Dsp.Env(t, 0.01f, 0.25f) * 2.5f;
            b[i] = (thump + rumble) * (1f - x * x);
        }
    }

    private static void GateOpen(float[] b, float p, uint seed)
    {
        var n = new Dsp.Noise(seed); var lp = new Dsp.OnePole();
        ReadOnlySpan<float> notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        ReadOnlySpan<float> ratios = [1f, 2f, 3.01f];
        ReadOnlySpan<float> decays = [0.35f, 0.2f, 0.1f];
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                // Notes enter 0.09 s apart, at 0, 0.09, 0.18 and 0.27 s, and earlier ones ring on
                // beneath them. Before its start a note has a negative d, which would make its
                // decay grow, hence the test.
                float d = t - k * 0.09f;
                if (d >= 0f) v += Dsp.Partials(d, notes[k] * p, ratios, decays) * 0.35f;
            }
            v += lp.Low(n.Next(), 150f) * 2f * Dsp.Swell(t, len, 0.3f);   // the stone door grinding
            b[i] = v;
        }
    }

    private static void StageCleared(float[] b, float p, uint seed)
    {
        var o = new Dsp.Osc(); var o2 = new Dsp.Osc();
        ReadOnlySpan<float> notes = [392f, 523.25f, 659.25f, 783.99f];
        int step = (int)(0.1f * R);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Every 0.1 s moves to the next note; the cap holds the fourth from 0.3 s to the end
            // of the buffer.
            int k = Math.Min(notes.Length - 1, i / step);
            // Earlier notes restart their clock at each step. The last one counts on from its
            // start, since the remainder would strike it again every 0.1 s.
            float d = k == notes.Length - 1 ? t - k * 0.1f : (i % step) / R;
            float f = notes[k] * p;
            float env = Dsp.Env(d, 0.004f, k == notes.Length - 1 ? 0.25f : 0.07f);
            b[i] = (o.Sine(f) * 0.7f + o2.Square(f) * 0.12f) * env;
        }
    }

    private static void BossCue(float[] b, float p, uint seed)
    {
        var o1 = new Dsp.Osc(); var o2 = new Dsp.Osc(); var o3 = new Dsp.Osc(); var lp = new Dsp.OnePole();
        ReadOnlySpan<float> ratios = [1f, 1.48f, 2.31f, 3.2f];
        ReadOnlySpan<float> decays = [0.9f, 0.6f, 0.4f, 0.25f];
        float len = b.Length / R;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), x = t / len;
            // Three saws, a root with about its fifth and its octave, share one low pass. Its
            // cutoff opens from 300 to 1200 Hz in the first 0.25 s and then sinks back, which
            // gives the brassy swell.
            float brass = lp.Low(o1.Saw(55f * p) + o2.Saw(82.4f * p) + 0.5f * o3.Saw(110f * p), 300f + 900f * Dsp.Env(t, 0.25f, 0.5f));
            float gong = Dsp.Partials(t, 98f * p, ratios, decays);
            // The brass takes 0.12 s to rise, so the gong is heard first. The closing taper acts
            // on both, as the longest partial is still sounding at the default 1.6 s.
            b[i] = (brass * 0.6f * Dsp.Env(t, 0.12f, 0.6f) + gong * 0.7f) * (1f - x * x);
        }
    }
}
