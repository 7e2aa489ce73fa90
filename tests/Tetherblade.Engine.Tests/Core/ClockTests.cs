/*
 * Checks how a Clock turns frame times into fixed steps of 0.02 s, and how the static Time reads
 * while a Scene runs. The clock is driven by hand first: BeginFrame returns the steps to run and
 * keeps the unused time in FixedAccumulator, and AdvanceElapsed moves the total on. The last test
 * goes through Scene.Step instead, with a component noting the delta time it sees in each pass.
 */
namespace Tetherblade.Engine.Tests.Core;

public class ClockTests
{
    private const float Sixtieth = 1f / 60f;

    /// <summary>
    /// Leftover plus scaled frame time is cut into steps: 0.015 + 0.1 = 0.115 gives five, with
    /// 0.015 kept. A negative or NaN frame counts as zero time and leaves the leftover alone.
    /// </summary>
    [Theory]
    //          frame time  scale  leftover before → steps  leftover after  delta time
    [InlineData(Sixtieth, 1f, 0f, 0, Sixtieth, Sixtieth)]
    [InlineData(Sixtieth, 1f, 0.01f, 1, 0.0066667f, Sixtieth)]
    [InlineData(0.02f, 1f, 0f, 1, 0f, 0.02f)]
    [InlineData(0.05f, 1f, 0f, 2, 0.01f, 0.05f)]
    [InlineData(0.1f, 1f, 0.015f, 5, 0.015f, 0.1f)]
    [InlineData(0.16f, 1f, 0.005f, 8, 0.005f, 0.16f)]     // just at the cap: the leftover stays
    [InlineData(0.3f, 1f, 0f, 8, 0f, 0.3f)]      // a spike runs the cap and drops the rest
    [InlineData(1f, 1f, 0.01f, 8, 0f, 1f / 3f)]   // the frame time itself is capped
    [InlineData(0.1f, 0f, 0.005f, 0, 0.005f, 0f)]        // paused: nothing runs, nothing is lost
    [InlineData(Sixtieth, 2f, 0f, 1, 0.0133333f, 2f / 60f)]
    [InlineData(0.1f, 2f, 0.01f, 8, 0f, 0.2f)]      // 0.21 s scaled: the cap, the rest dropped
    [InlineData(-1f, 1f, 0.01f, 0, 0.01f, 0f)]
    [InlineData(float.NaN, 1f, 0.01f, 0, 0.01f, 0f)]
    public void Fixed_steps_follow_the_frame_time(float frameTime, float scale, float before, int steps, float after, float delta)
    {
        var clock = new Clock { TimeScale = scale };
        // Seeds the leftover: the values are all shorter than one step, so none is due and the
        // time stays in the accumulator.
        Assert.Equal(0, clock.PlanFixedSteps(before));
        Assert.Equal(steps, clock.BeginFrame(frameTime));
        Assert.Equal(after, clock.FixedAccumulator, 5);
        Assert.Equal(delta, clock.FrameDeltaTime, 5);
        Assert.Equal(delta, clock.DeltaTime, 5);
    }

    [Fact]
    public void Ten_seconds_of_sixtieths_run_five_hundred_steps_and_advance_ten_seconds()
    {
        var clock = new Clock();
        int steps = 0;
        for (int i = 0; i < 600; i++)
        {
            steps += clock.BeginFrame(Sixtieth);
            clock.AdvanceElapsed();
        }
        Assert.Equal(500, steps);
        Assert.Equal(10.0, clock.ElapsedPrecise, 4);
        Assert.Equal(600, clock.FrameCount);
    }

    /// <summary>
    /// NaN has its own row because a plain "less than zero" test is false for it.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Time_scale_is_never_negative(float set, float read)
    {
        var clock = new Clock { TimeScale = set };
        Assert.Equal(read, clock.TimeScale);
    }

    [Fact]
    public void A_cap_below_one_step_still_runs_one()
    {
        var clock = new Clock { MaxFixedStepsPerFrame = 0 };
        Assert.Equal(1, clock.MaxFixedStepsPerFrame);
        // 0.1 s would hold five steps, so the single one comes from the cap.
        Assert.Equal(1, clock.BeginFrame(0.1f));
    }

    private sealed class TimeReader : Component
    {
        public readonly List<(string pass, float delta)> Seen = new();
        protected internal override void FixedUpdate() => Seen.Add(("fixed", Time.DeltaTime));
        protected internal override void Update() => Seen.Add(("update", Time.DeltaTime));
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_fixed_steps_and_the_scaled_frame_elsewhere()
    {
        var scene = new Scene();
        var reader = scene.CreateObject("R").AddComponent<TimeReader>();
        scene.Step(0.05f);
        // Drops what the first frame recorded, so the list compared below holds the second frame
        // alone.
        reader.Seen.Clear();
        Time.TimeScale = 0.5f;
        scene.Step(0.08f);          // 0.04 scaled: two fixed steps, then the update
        Assert.Equal(new[] { ("fixed", 0.02f), ("fixed", 0.02f), ("update", 0.04f) }, reader.Seen);
        Assert.Equal(0.08f, Time.UnscaledDeltaTime);
        // 0.05 at full scale plus 0.08 × 0.5 gives 0.09: the new scale does not touch time already
        // counted.
        Assert.Equal(0.09f, Time.Elapsed, 5);
        Assert.Equal(2, Time.FrameCount);
    }
}
