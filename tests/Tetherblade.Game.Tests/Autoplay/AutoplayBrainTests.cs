using System.Numerics;
using Tetherblade.Game.Autoplay;
using Motion = Tetherblade.Game.Autoplay.AutoplayBrain.Motion;

namespace Tetherblade.Game.Tests.Autoplay;

public class AutoplayBrainTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 Goal = new(0, 0, 10);

    public static TheoryData<Vector3, Vector3, float, bool> Courses => new()
    {
        // from, heading, radius → on course
        { Vector3.Zero, Vector3.UnitZ, 1f, true },
        { new Vector3(0.9f, 0, 0), Vector3.UnitZ, 1f, true },     // passes 0.9 off the centre
        { new Vector3(1.1f, 0, 0), Vector3.UnitZ, 1f, false },
        { Vector3.Zero, -Vector3.UnitZ, 1f, false },              // the goal behind
        { new Vector3(0, 5, 0), new Vector3(0, -3, 1), 1f, true }, // height and climb do not count
        { new Vector3(0.5f, 0, 9.5f), -Vector3.UnitX, 1f, true }, // already there
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void A_course_counts_when_the_line_ahead_passes_within_the_radius(Vector3 from, Vector3 heading, float radius, bool expected)
    {
        Assert.Equal(expected, AutoplayBrain.OnCourse(from, heading, Goal, radius));
    }

    private sealed class Wall : IPathProbe
    {
        public bool Blocked;
        public bool IsClear(Vector3 from, Vector3 direction, float distance) => !Blocked;
    }

    private static Vector3 Heading(float degrees) => new(MathF.Sin(degrees * MathF.PI / 180f), 0, MathF.Cos(degrees * MathF.PI / 180f));

    [Fact]
    public void It_hooks_when_off_course_and_lets_go_when_the_swing_faces_the_goal()
    {
        var brain = new AutoplayBrain(3);
        Assert.False(brain.Decide(Dt, Motion.Waiting, Vector3.Zero, Heading(90), Goal));
        Assert.False(brain.Decide(Dt, Motion.Flying, Vector3.Zero, Heading(0), Goal)); // on course: finger up
        Assert.True(brain.Decide(Dt, Motion.Flying, Vector3.Zero, Heading(90), Goal));   // off course: hook

        // swing: the facing turns 4 degrees a frame; it lets go close to facing the goal, not far off
        float released = float.NaN;
        for (float a = -120f; a < 240f; a += 4f)
        {
            if (!brain.Decide(Dt, Motion.Swinging, Vector3.Zero, Heading(a), Goal)) { released = a; break; }
        }
        Assert.InRange(released, -6f, 6f);
    }

    [Fact]
    public void A_goal_that_falls_between_two_frames_of_the_turn_still_gets_its_release()
    {
        var brain = new AutoplayBrain(5);
        var far = new Vector3(0, 0, 12); // a frame's turn of 3.7 degrees moves the line 0.77 units there
        Assert.True(brain.Decide(Dt, Motion.Flying, Vector3.Zero, Heading(90), far, goalRadius: 0.6f));
        float released = float.NaN;
        for (float a = -150f; a < 40f; a += 3.7f)
        {
            if (!brain.Decide(Dt, Motion.Swinging, Vector3.Zero, Heading(a + 0.3f), far, goalRadius: 0.6f)) { released = a; break; }
        }
        Assert.InRange(released, -4f, 4f);
    }

    [Fact]
    public void A_walled_line_is_not_taken_and_a_hopeless_swing_is_left_after_a_turn()
    {
        var wall = new Wall { Blocked = true };
        var brain = new AutoplayBrain(9) { Probe = wall };
        Assert.True(brain.Decide(Dt, Motion.Flying, Vector3.Zero, Heading(0), Goal)); // aimed, but walled: hook
        int frames = 0;
        float a = 0f;
        while (brain.Decide(Dt, Motion.Swinging, Vector3.Zero, Heading(a), Goal) && frames < 600) { frames++; a += 4f; }
        Assert.InRange(frames * Dt, brain.SwingPatience, brain.SwingPatience + 0.1f);

        // then a while of free flight before the next hook, even off course
        Assert.False(brain.Decide(Dt, Motion.Flying, Vector3.Zero, Heading(90), Goal));
        int free = 0;
        while (!brain.Decide(Dt, Motion.Flying, Vector3.Zero, Heading(90), Goal) && free < 600) free++;
        Assert.InRange(free * Dt, 0.28f, 1.55f);
    }
}
