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
        Assert.True(pcm.Length >= SynthBank.MinimumLength(synth) * SynthBank.SampleRate - 1);
        int peak = 0;
        double energy = 0;
        foreach (short s in pcm) { peak = Math.Max(peak, Math.Abs((int)s)); energy += s * (double)s; }
        Assert.InRange(peak, 3000, (int)(32767 * 0.91));
        Assert.True(Math.Sqrt(energy / pcm.Length) > 300, "too quiet to hear");
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
    }

    [Fact]
    public void Length_and_pitch_shape_the_sound_and_nonsense_values_fall_back()
    {
        Assert.Equal(SynthBank.SampleRate * 2, SynthBank.Render("tap", 2f, 1f).Length);
        Assert.Equal(SynthBank.Render("tap", 0.2f, 1f), SynthBank.Render("tap", 0.2f, 1f));
        Assert.Equal(SynthBank.Render("tap", 0.2f, 1f), SynthBank.Render("tap", 0.2f, float.NaN));
        Assert.Equal((int)(SynthBank.MinimumLength("tap") * SynthBank.SampleRate), SynthBank.Render("tap", -4f, 1f).Length);
        Assert.Equal(5 * SynthBank.SampleRate, SynthBank.Render("fireworks", 60f, 1f).Length);

        // a higher pitch crosses zero more often
        static int Crossings(short[] p) { int n = 0; for (int i = 1; i < p.Length; i++) if ((p[i - 1] < 0) != (p[i] < 0)) n++; return n; }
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
            Assert.True(seen.Add(v), $"{p} feels like another pattern");
        }
        var light = HapticTable.For(HapticPattern.LightImpact);
        var medium = HapticTable.For(HapticPattern.MediumImpact);
        var heavy = HapticTable.For(HapticPattern.HeavyImpact);
        Assert.True(light.left + light.right < medium.left + medium.right && medium.left + medium.right < heavy.left + heavy.right);
        Assert.True(light.seconds < medium.seconds && medium.seconds < heavy.seconds);
        Assert.True(HapticTable.For(HapticPattern.Failure).seconds > HapticTable.For(HapticPattern.Success).seconds);
    }
}
