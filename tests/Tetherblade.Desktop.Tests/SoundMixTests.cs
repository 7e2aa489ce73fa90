/*
 * Checks the game's audio by numbers, in three layers. Single sounds from SynthBank and loops from
 * MusicSynth are rendered straight to buffers, the sound table is checked against what the bank
 * knows, and Mixer is driven by hand and its stereo output measured. Time in the mixer tests
 * passes by rendering: a test asks for a length of sound, changes something, then asks for more,
 * so the order and lengths of the Render and Rms calls are part of each test. Measure turns every
 * buffer into the figures the limits are set on.
 */
using Tetherblade.Desktop.Audio;
using Tetherblade.Desktop.Hosting;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation;
using Xunit.Abstractions;

namespace Tetherblade.Desktop.Tests;

/// <summary>
/// Every sound and a whole busy fight rendered to sample buffers and measured, as no one can listen here.
/// With TETHERBLADE_WAV_DIR set the buffers are also written there as WAV files.
/// </summary>
public class SoundMixTests
{
    private const int Rate = Mixer.SampleRate;
    private readonly ITestOutputHelper _output;

    public SoundMixTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The content types are registered before anything here loads an asset, whichever test runs
    /// first.
    /// </summary>
    static SoundMixTests() => GameSetup.RegisterContentTypes();

    private static ContentLibrary Content => ContentLibrary.For(ContentLibrary.DefaultRoot);
    private static SoundTable Table => Content.LoadAsset<SoundTable>("Audio/Sounds")!;

    /// <summary>
    /// Takes the samples as one row, so a stereo buffer yields one figure for both sides. A sine of
    /// height 0.5 has an RMS of 0.354 and reads as -9.0 dB. Samples from 0.999 up count as clipped.
    /// </summary>
    private static (float peak, double rmsDb, int clipped) Measure(ReadOnlySpan<float> b)
    {
        float peak = 0f;
        double energy = 0;
        int clipped = 0;
        foreach (float s in b)
        {
            float a = MathF.Abs(s);
            peak = MathF.Max(peak, a);
            energy += s * (double)s;
            if (a >= 0.999f) clipped++;
        }
        // An empty buffer divides by 1 instead of 0, and the floor of 1e-9 below makes silence
        // read as -180 dB, not minus infinity.
        double rms = Math.Sqrt(energy / Math.Max(1, b.Length));
        return (peak, 20 * Math.Log10(Math.Max(rms, 1e-9)), clipped);
    }

    public static TheoryData<string> AllSounds()
    {
        var data = new TheoryData<string>();
        // One case for each name in the bank, so a sound added there is tested without a change
        // here.
        foreach (var n in SynthBank.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_unclipped_under_full_scale_and_within_its_length_and_loudness(string synth)
    {
        var b = SynthBank.RenderFloat(synth, 0f, 1f);
        var (peak, rmsDb, clipped) = Measure(b);
        float seconds = b.Length / (float)Rate;
        _output.WriteLine($"{synth}: {seconds:0.000} s, peak {peak:0.000} ({20 * Math.Log10(peak):0.0} dBFS), loudness {rmsDb:0.0} dBFS RMS");
        Wav.WriteIfAsked(synth, b, channels: 1);

        Assert.Equal(0, clipped);
        // The small slack on the upper limit allows for float rounding in a sound scaled right up
        // to the bank's peak.
        Assert.InRange(peak, 0.3f, SynthBank.Peak + 1e-4f);
        Assert.InRange(seconds, 0.05f, 1.7f);
        Assert.Equal(SynthBank.MinimumLength(synth), seconds, 2);
        // loud enough to hear over music, never a wall of noise
        Assert.InRange(rmsDb, -32.0, -7.0);
        if (SynthBank.IsLoop(synth))
        {
            // the loop's end runs into its start like any two neighbouring samples
            double step = 0;
            // The largest jump inside the loop is the yardstick for the join. With samples 0, 0.2,
            // 0.1 it is 0.2, so the step of 0.1 from the end back to the start passes.
            for (int i = 1; i < b.Length; i++) step = Math.Max(step, Math.Abs(b[i] - b[i - 1]));
            Assert.True(Math.Abs(b[0] - b[^1]) <= step, "the loop has a seam");
        }
        else
        {
            // A sound played once has to start and stop close to zero, since a jump there is heard
            // as a click.
            Assert.InRange(Math.Abs(b[0]), 0f, 0.01f);
            Assert.InRange(Math.Abs(b[^1]), 0f, 0.01f);
        }
    }

    [Fact]
    public void The_sound_table_names_only_sounds_the_bank_can_make_and_every_cue_has_one()
    {
        var table = Table;
        foreach (var cue in Enum.GetValues<SoundCue>())
        {
            // The null check comes first so that a missing row is reported with the cue's name;
            // the lines after it rely on the row being there.
            var e = table.For(cue);
            Assert.True(e != null, $"no sound for {cue}");
            Assert.True(SynthBank.Knows(e!.synth), $"{cue} asks for '{e.synth}'");
            Assert.InRange(e.volume, 0.05f, 1f);
            Assert.InRange(e.voices, 1, 8);
        }
        foreach (var k in table.kinds)
        {
            // a row may name a parent class (every boss), which content never makes itself
            Assert.Contains(typeof(Tetherblade.Game.Enemies.EnemyAI).Assembly.GetTypes(), t => t.Name == k.kind && typeof(Tetherblade.Game.Enemies.EnemyAI).IsAssignableFrom(t));
            // A row may leave either name empty, and only a filled one has to be known to the
            // bank.
            foreach (var s in new[] { k.windUp, k.shot }) Assert.True(s.Length == 0 || SynthBank.Knows(s), $"{k.kind} asks for '{s}'");
        }
    }

    /// <summary>
    /// This list is kept by hand: a new track is tested only once its name is added here.
    /// </summary>
    public static TheoryData<string> Tracks() => new() { "Menu", "Meadow", "Snowfield", "Lagoon", "Fortress", "Boss", "Win", "Lose" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_music_loop_is_made_from_its_score_under_its_ceiling_and_without_a_seam(string name)
    {
        var track = Content.LoadAsset<MusicTrack>("Audio/Music/" + name)!;
        var b = MusicSynth.Render(track);
        var (peak, rmsDb, clipped) = Measure(b);
        float seconds = b.Length / (float)Rate;
        _output.WriteLine($"{name}: {seconds:0.00} s loop, peak {peak:0.000}, loudness {rmsDb:0.0} dBFS RMS");
        Wav.WriteIfAsked("music_" + name, b, channels: 1);

        Assert.Equal(0, clipped);
        Assert.InRange(peak, 0.1f, MusicSynth.Peak + 1e-4f);
        Assert.Equal(MusicSynth.LoopSeconds(track), seconds, 3);
        Assert.InRange(seconds, 6f, 40f);
        Assert.InRange(rmsDb, -30.0, -9.0);
        // The same seam rule as for looped sounds: the join may not jump further than the largest
        // step inside the track.
        double step = 0;
        for (int i = 1; i < b.Length; i++) step = Math.Max(step, Math.Abs(b[i] - b[i - 1]));
        Assert.True(Math.Abs(b[0] - b[^1]) <= step, "the loop has a seam");
    }

    /// <summary>Ten seconds of a crowded fight at the table's levels, music and whoosh included.</summary>
    private static float[] BusyFight(Mixer mixer, out List<(float at, string what)> script)
    {
        var table = Table;
        // The fixed seed gives the same times, pans, pitches and delays on every run. All of them
        // draw from this one generator, so an added or moved draw changes everything after it, and
        // with it the measured figures.
        var rng = new Random(11);
        float[] Sound(string s) => SynthBank.RenderFloat(s, 0f, 1f);
        var cache = new Dictionary<string, float[]>();
        // Each sound is rendered once and its buffer handed to the mixer again at every later use.
        float[] Get(string s) => cache.TryGetValue(s, out var b) ? b : cache[s] = Sound(s);
        var plan = new List<(float at, string what)>();
        script = plan;
        void At(float t, string what) => plan.Add((t, what));

        var shooters = new[] { "bow", "knife", "magic", "fire", "frost", "void", "cannon", "spit" };
        for (float t = 0f; t < 10f; t += 0.1f) At(t + (float)rng.NextDouble() * 0.05f, "hit");
        for (float t = 0.2f; t < 10f; t += 0.25f) At(t, "death");
        // Eight shooters start 0.1 s apart and repeat every 1.2 s. A wind-up at 9.6 s puts its
        // shot at 10.2 s, past the end: such entries stay in the script and its count but are
        // never played.
        for (int k = 0; k < shooters.Length; k++)
            for (float t = 0.1f * k; t < 10f; t += 1.2f) { At(t, "windup_" + shooters[k]); At(t + 0.6f, "shot_" + shooters[k]); At(t + 0.9f, "impact"); }
        for (float t = 0.5f; t < 10f; t += 1.5f) { At(t, "meteor_fall"); At(t + 1f, "meteor_blast"); }
        for (float t = 1f; t < 10f; t += 2f) { At(t, "shock_wave"); At(t + 0.3f, "ice_rise"); At(t + 0.8f, "ice_break"); }
        for (float t = 0f; t < 10f; t += 0.7f) { At(t, "hook"); At(t + 0.35f, "hurt"); }
        At(5f, "boss");
        At(7f, "gate");
        // The render loop walks the plan with a single index and stops at the first entry still to
        // come, so the entries have to be in order of time.
        plan.Sort((a, b) => a.at.CompareTo(b.at));

        mixer.MusicVolume = GameFeedback.DefaultMusicVolume / 100f;
        mixer.SetMusic(MusicSynth.Render(Content.LoadAsset<MusicTrack>("Audio/Music/Fortress")!), "fortress", 0.5f);
        // Stereo samples lie interleaved, left then right, so ten seconds take two floats a frame.
        var output = new float[10 * Rate * 2];
        const int Block = 512;
        int next = 0;
        for (int frame = 0; frame < 10 * Rate; frame += Block)
        {
            float now = frame / (float)Rate;
            // Starts everything that has come due by the start of this block. A sound therefore
            // begins up to one block after its planned time.
            while (next < plan.Count && plan[next].at <= now)
            {
                string what = plan[next++].what;
                // The pan lies between -0.8 and 0.8, so no effect sits hard on one side.
                float pan = (float)(rng.NextDouble() * 1.6 - 0.8);
                void Cue(SoundCue cue, string? synth = null)
                {
                    // Volume, jitter and voice limit come from the cue's row even when another
                    // synth is named. That synth's name is also the voice name, so each shooter's
                    // sound is counted against the limit by itself.
                    var e = table.For(cue)!;
                    // The pitch is spread evenly around 1: a pitchJitter of 0.1 gives 0.9 to 1.1.
                    // The last argument marks the boss cue alone as the sound that ducking leaves
                    // at full level.
                    mixer.Play(Get(synth ?? e.synth), synth ?? e.synth, e.volume, pan, 1f + ((float)rng.NextDouble() * 2f - 1f) * e.pitchJitter,
                        (float)rng.NextDouble() * e.delayJitter, e.voices, cue == SoundCue.BossCue);
                }
                switch (what)
                {
                    case "hit": Cue(new[] { SoundCue.HitFlesh, SoundCue.HitWood, SoundCue.HitStone, SoundCue.HitShield }[rng.Next(4)]); break;
                    case "death": Cue(SoundCue.EnemyDeath); break;
                    case "impact": Cue(SoundCue.ProjectileImpact); break;
                    case "meteor_fall": Cue(SoundCue.MeteorFall); break;
                    case "meteor_blast": Cue(SoundCue.MeteorBlast); break;
                    case "shock_wave": Cue(SoundCue.ShockWave); break;
                    case "ice_rise": Cue(SoundCue.IceRise); break;
                    case "ice_break": Cue(SoundCue.IceBreak); break;
                    case "hook": Cue(SoundCue.HookThrow); Cue(SoundCue.HookCatch); break;
                    case "hurt": Cue(SoundCue.PlayerHurt); break;
                    case "gate": Cue(SoundCue.GateOpen); Cue(SoundCue.StageCleared); break;
                    case "boss":
                        Cue(SoundCue.BossCue);
                        mixer.Duck(0.35f, 2.5f);
                        mixer.SetMusic(MusicSynth.Render(Content.LoadAsset<MusicTrack>("Audio/Music/Boss")!), "boss", 1.5f);
                        break;
                    // What is left are the windup_ and shot_ entries, whose plan names are
                    // themselves synth names. A new kind of entry needs its own case above or it
                    // ends up here as a shot.
                    default: Cue(what.StartsWith("windup") ? SoundCue.WindUp : SoundCue.Shot, what); break;
                }
            }
            var swing = table.For(SoundCue.Swing)!;
            // Runs between 0 and 1 with the sine. The whoosh below goes from silent to its full
            // table volume while its fourth argument goes from 0.8 to 1.25.
            float speed = 0.5f + 0.5f * MathF.Sin(now * 3f);
            mixer.SetLoop(swing.synth, Get(swing.synth), swing.volume * speed, 0.8f + 0.45f * speed, MathF.Sin(now));
            // Ten seconds need not be a whole number of blocks, so the last one is cut to the
            // frames that remain.
            int n = Math.Min(Block, 10 * Rate - frame);
            mixer.Render(output.AsSpan(frame * 2, n * 2));
        }
        return output;
    }

    [Fact]
    public void Ten_seconds_of_a_busy_fight_mix_to_a_peak_under_full_scale_with_no_clipped_sample()
    {
        var mixer = new Mixer();
        var mix = BusyFight(mixer, out var script);
        var (peak, rmsDb, clipped) = Measure(mix);
        // Read after the whole mix is rendered, so it covers the full ten seconds; 1 would mean
        // the limiter never stepped in.
        float lowest = mixer.TakeLowestLimit();
        _output.WriteLine($"{script.Count} sounds in 10 s: peak {peak:0.000} ({20 * Math.Log10(peak):0.00} dBFS), loudness {rmsDb:0.0} dBFS RMS, limiter down to {20 * Math.Log10(lowest):0.0} dB, {clipped} clipped samples");
        Wav.WriteIfAsked("busy_fight", mix, channels: 2);

        Assert.Equal(0, clipped);
        Assert.True(peak < 0.99f, $"peak {peak}");
        Assert.InRange(rmsDb, -30.0, -8.0);
        // the fight is loud enough that the limiter did work, and it held
        Assert.True(lowest < 1f);
        // Guards against a plan that has been thinned out: deaths and shooters alone add 40 and at
        // least 192 entries.
        Assert.True(script.Count > 200);
    }

    [Fact]
    public void Every_voice_at_full_level_at_once_still_never_reaches_full_scale()
    {
        var mixer = new Mixer();
        var blast = SynthBank.RenderFloat("meteor_blast", 0f, 1f);
        // Each voice gets its own name, so the limit for one name does not hold any back. The ten
        // extra ones go past the mixer's total, which has to stay at MaxVoices.
        for (int i = 0; i < Mixer.MaxVoices + 10; i++) mixer.Play(blast, "blast" + i, 1f, 0f, 1f, 0f, 0);
        Assert.Equal(Mixer.MaxVoices, mixer.ActiveVoices);
        // Rate floats are half a second here, as each frame takes two.
        var out_ = new float[Rate];
        mixer.Render(out_);
        var (peak, _, clipped) = Measure(out_);
        Assert.Equal(0, clipped);
        Assert.True(peak < 0.99f, $"peak {peak}");
    }

    [Fact]
    public void A_sound_past_its_voice_cap_takes_the_oldest_ones_place()
    {
        var mixer = new Mixer();
        var hit = SynthBank.RenderFloat("hit_flesh", 0f, 1f);
        var other = SynthBank.RenderFloat("hit_wood", 0f, 1f);
        mixer.Play(other, "hit_wood", 0.5f, 0f, 1f, 0f, 4);
        // Thirty requests under one name with a limit of 4 leave four voices. The voice started
        // first has another name and has to survive them.
        for (int i = 0; i < 30; i++) mixer.Play(hit, "hit_flesh", 0.8f, 0f, 1f, 0f, 4);
        Assert.Equal(4, mixer.Voices("hit_flesh"));
        Assert.Equal(1, mixer.Voices("hit_wood"));
    }

    /// <summary>
    /// Renders the next stretch and returns its loudness. It moves the mixer on in time, so the
    /// tests also call it just to let time pass and drop the result.
    /// </summary>
    private static double Rms(Mixer mixer, double seconds)
    {
        var b = new float[(int)(seconds * Rate) * 2];
        mixer.Render(b);
        return Measure(b).rmsDb;
    }

    [Fact]
    public void Effects_duck_under_the_cue_and_come_back_while_the_cue_itself_is_not_ducked()
    {
        var mixer = new Mixer();
        // a steady tone held as a loop, so any change of level is the duck's
        var tone = Enumerable.Range(0, Rate).Select(i => MathF.Sin(MathF.Tau * 441f * i / Rate) * 0.5f).ToArray();
        mixer.SetLoop("tone", tone, 0.5f, 1f, 0f);
        Rms(mixer, 0.3);
        double before = Rms(mixer, 0.2);
        mixer.Duck(0.35f, 1f);
        // Skips the way down, so that the next 0.2 s are measured at the settled level.
        Rms(mixer, 0.1);
        double under = Rms(mixer, 0.2);
        // By the end of this stretch 1.5 s have passed since the duck of 1 s began, which leaves
        // time for the level to come back.
        Rms(mixer, 1.2);
        double after = Rms(mixer, 0.2);
        _output.WriteLine($"effects {before:0.0} dB, ducked {under:0.0} dB, back {after:0.0} dB");
        Assert.InRange(before - under, 8.5, 9.7);   // 0.35 is −9.1 dB
        Assert.InRange(Math.Abs(after - before), 0.0, 0.1);

        // the cue is as loud under a duck as without one
        var cue = SynthBank.RenderFloat("boss_cue", 0f, 1f);
        var plain = new Mixer();
        plain.Play(cue, "boss_cue", 0.5f, 0f, 1f, 0f, 1, cue: true);
        var ducked = new Mixer();
        ducked.Duck(0.2f, 3f);
        ducked.Play(cue, "boss_cue", 0.5f, 0f, 1f, 0f, 1, cue: true);
        // Equal to three decimals of a dB, where a cue caught by the duck to 0.2 would be about 14
        // dB quieter.
        Assert.Equal(Rms(plain, 1.0), Rms(ducked, 1.0), 3);
    }

    [Fact]
    public void The_mute_switch_silences_voices_loops_and_music_alike()
    {
        var mixer = new Mixer();
        // A fade of only 0.01 s has the music up well within the first 0.1 s measured.
        mixer.SetMusic(new float[Rate].Select((_, i) => MathF.Sin(i * 0.05f) * 0.5f).ToArray(), "tone", 0.01f);
        mixer.SetLoop("swing", SynthBank.RenderFloat("swing", 0f, 1f), 1f, 1f, 0f);
        mixer.Play(SynthBank.RenderFloat("meteor_blast", 0f, 1f), "b", 1f, 0f, 1f, 0f, 2);
        // Proves that something is heard before the mute; without it the silence below would show
        // nothing.
        Assert.True(Measure(Render(mixer, 0.1)).peak > 0.05f);
        mixer.Muted = true;
        // Asked for while muted, this sound must not wait for the mute to end.
        mixer.Play(SynthBank.RenderFloat("meteor_blast", 0f, 1f), "b", 1f, 0f, 1f, 0f, 2);
        Assert.Equal(0f, Measure(Render(mixer, 0.5)).peak);
        // unmuted, what was playing does not burst back
        mixer.Muted = false;
        Assert.Equal(0, mixer.ActiveVoices);
    }

    private static float[] Render(Mixer mixer, double seconds)
    {
        // Frames are cut to a whole number before doubling, so the buffer always holds complete
        // left and right pairs.
        var b = new float[(int)(seconds * Rate) * 2];
        mixer.Render(b);
        return b;
    }

    [Fact]
    public void Music_crossfades_from_one_track_to_the_next_and_a_sound_is_panned_by_its_place()
    {
        var mixer = new Mixer();
        var low = Enumerable.Range(0, Rate).Select(i => MathF.Sin(MathF.Tau * 110f * i / Rate) * 0.4f).ToArray();
        var high = Enumerable.Range(0, Rate).Select(i => MathF.Sin(MathF.Tau * 880f * i / Rate) * 0.4f).ToArray();
        mixer.SetMusic(low, "low", 0.1f);
        Render(mixer, 0.3);
        Assert.Equal("low", mixer.CurrentMusic);
        mixer.SetMusic(high, "high", 1f);
        // Renders 0.55 s of a 1 s crossfade and looks at the last 0.1 s, from 0.45 to 0.55 s,
        // which lies around its middle.
        var middle = Render(mixer, 0.55).AsSpan((int)(0.45 * Rate) * 2);
        // halfway both are there: the sum is louder than either alone would be at the same gain
        Assert.True(Measure(middle).peak > 0.3f);
        Render(mixer, 0.6);
        Assert.Equal("high", mixer.CurrentMusic);
        var end = Render(mixer, 0.1);
        int crossings = 0;
        // Counts sign changes on the left side only. A sine crosses zero twice a cycle, so 880 Hz
        // gives about 176 in 0.1 s, while the old 110 Hz track would give about 22.
        for (int i = 2; i < end.Length; i += 2) if ((end[i - 2] < 0) != (end[i] < 0)) crossings++;
        Assert.InRange(crossings, 150, 200);   // 880 Hz over 0.1 s: only the new track is left

        var panned = new Mixer();
        panned.Play(SynthBank.RenderFloat("hit_flesh", 0f, 1f), "hit", 1f, -1f, 1f, 0f, 1);
        var b = Render(panned, 0.1);
        double left = 0, right = 0;
        for (int i = 0; i < b.Length; i += 2) { left += Math.Abs(b[i]); right += Math.Abs(b[i + 1]); }
        Assert.True(right < left * 0.01, "hard left should leave the right side silent");
    }
}
