/*
 * Checks the sound and vibration feedback as plain data, with no audio device or gamepad.
 * SynthBank output is measured as 16-bit samples, HapticTable entries are compared with each
 * other, and EvdevRumble is tested on capability masks and on the bytes of an encoded effect. The
 * last test joins two of these, encoding a table entry and reading it back.
 */
using Tetherblade.Desktop.Audio;
using Tetherblade.Desktop.Haptics;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Tests;

public class FeedbackTests
{
    [Theory]
    [InlineData("tap")]
    [InlineData("game_over")]
    [InlineData("fireworks")]
    [InlineData("level_passed")]
    [InlineData("something_new")]
    public void Each_sound_is_audible_unclipped_and_starts_and_ends_quietly(string synth)
    {
        var pcm = SynthBank.Render(synth, 0.2f, 1f);
        // The requested 0.2 seconds may be below a sound's minimum, so the minimum sets the bound.
        // One sample of slack covers rounding when seconds become a whole number of samples.
        Assert.True(pcm.Length >= SynthBank.MinimumLength(synth) * SynthBank.SampleRate - 1);
        int peak = 0;
        double energy = 0;
        // Samples are widened to int before Math.Abs, which throws for a short of -32768.
        foreach (short s in pcm) { peak = Math.Max(peak, Math.Abs((int)s)); energy += s * (double)s; }
        // The upper limit is 29817, about 91% of full scale, so a peak at the limit of the sample
        // range fails.
        Assert.InRange(peak, 3000, (int)(32767 * 0.91));
        // Root mean square over the whole sound: a single loud spike would pass the peak check but
        // not this one.
        Assert.True(Math.Sqrt(energy / pcm.Length) > 300, "too quiet to hear");
        // A first or last sample far from zero would be heard as a click.
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
    }

    [Fact]
    public void Length_and_pitch_shape_the_sound_and_nonsense_values_fall_back()
    {
        Assert.Equal(SynthBank.SampleRate * 2, SynthBank.Render("tap", 2f, 1f).Length);
        Assert.Equal(SynthBank.Render("tap", 0.2f, 1f), SynthBank.Render("tap", 0.2f, 1f));
        // A pitch that is not a number must sound the same as pitch 1. The line before shows that
        // rendering is repeatable, without which this comparison would mean nothing.
        Assert.Equal(SynthBank.Render("tap", 0.2f, 1f), SynthBank.Render("tap", 0.2f, float.NaN));
        // A negative length is raised to the sound's minimum, and below 60 seconds is cut to 5.
        Assert.Equal((int)(SynthBank.MinimumLength("tap") * SynthBank.SampleRate), SynthBank.Render("tap", -4f, 1f).Length);
        Assert.Equal(5 * SynthBank.SampleRate, SynthBank.Render("fireworks", 60f, 1f).Length);

        // a higher pitch crosses zero more often
        static int Crossings(short[] p) { int n = 0; for (int i = 1; i < p.Length; i++) if ((p[i - 1] < 0) != (p[i] < 0)) n++; return n; }
        // Doubling the pitch would ideally double the crossings; 1.6 leaves room for parts of the
        // sound that do not scale exactly.
        Assert.True(Crossings(SynthBank.Render("level_passed", 1f, 2f)) > Crossings(SynthBank.Render("level_passed", 1f, 1f)) * 1.6);
    }

    [Fact]
    public void Haptic_patterns_feel_different_and_impacts_grow_with_weight()
    {
        var seen = new HashSet<(float, float, float)>();
        foreach (HapticPattern p in Enum.GetValues<HapticPattern>())
        {
            var v = HapticTable.For(p);
            Assert.True(v.seconds > 0f && v.seconds <= 0.5f, $"{p} lasts {v.seconds}");
            Assert.InRange(v.left, 0f, 1f);
            Assert.InRange(v.right, 0f, 1f);
            // Add returns false when an equal triple is already in the set, so two patterns may
            // share some values but not all three.
            Assert.True(seen.Add(v), $"{p} feels like another pattern");
        }
        var light = HapticTable.For(HapticPattern.LightImpact);
        var medium = HapticTable.For(HapticPattern.MediumImpact);
        var heavy = HapticTable.For(HapticPattern.HeavyImpact);
        Assert.True(light.left + light.right < medium.left + medium.right && medium.left + medium.right < heavy.left + heavy.right);
        Assert.True(light.seconds < medium.seconds && medium.seconds < heavy.seconds);
        Assert.True(HapticTable.For(HapticPattern.Failure).seconds > HapticTable.For(HapticPattern.Success).seconds);
    }

    /// <summary>
    /// Words are 64 bits in hex, highest first, so bit 80 is bit 16 of the word before the last.
    /// 107030000 has that bit set; e0000 has only bits 17 to 19, which are 81 to 83.
    /// </summary>
    [Theory]
    // a pad's force-feedback mask as sysfs shows it: rumble is bit 80 (0x50), in the second word
    [InlineData("107030000 0", true)]   // a common pad: rumble, periodic, constant, gain, autocentre
    [InlineData("e0000 0", false)]
    [InlineData("0 10000", false)]      // bit 16, not 80
    [InlineData("1 10000 0", true)]
    [InlineData("0", false)]
    public void Rumble_is_found_in_the_device_capability_mask(string mask, bool rumbles) =>
        Assert.Equal(rumbles, EvdevRumble.HasBit(mask, 0x50));

    [Fact]
    public void A_pattern_becomes_a_rumble_effect_laid_out_as_the_kernel_reads_it()
    {
        var (strong, weak, seconds) = HapticTable.For(HapticPattern.Failure);
        var effect = new byte[EvdevRumble.EffectSize];
        // Filled with a non-zero value first, so a byte that Encode leaves unwritten shows up in
        // the checks below.
        effect.AsSpan().Fill(0xEE);
        EvdevRumble.Encode(effect, -1, strong, weak, seconds);
        Assert.Equal(0x50, BitConverter.ToUInt16(effect, 0));                       // rumble
        Assert.Equal(-1, BitConverter.ToInt16(effect, 2));                          // a new effect
        Assert.Equal((ushort)(seconds * 1000f), BitConverter.ToUInt16(effect, 10)); // length in ms
        Assert.Equal(ushort.MaxValue, BitConverter.ToUInt16(effect, 16));           // strong motor full
        Assert.Equal((ushort)(0.5f * ushort.MaxValue), BitConverter.ToUInt16(effect, 18));
        Assert.All(effect[20..], b => Assert.Equal(0, b));                          // nothing left over
    }
}
