/*
 * Checks MathUtil's vector, quaternion and angle helpers against values worked out by hand,
 * including zero vectors, factors outside 0 to 1 and angles past a full turn. Vector results go
 * through Near, which compares by distance, while most numbers and angles are compared after
 * rounding to a few decimal places. Rotations are judged largely by where they send the unit axes,
 * which pins the conventions: degrees, +y up, and a positive yaw that carries +z toward +x.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Core;

public class MathUtilTests
{
    /// <summary>
    /// A NaN component makes the length NaN, and NaN &lt; tolerance is false, so a result spoilt by
    /// a division by zero fails here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]          // at the threshold: zero
    [InlineData(0f, -6e-6f, 8e-6f, 0f, 0f, 0f)]      // length 1e-5 made of two parts
    [InlineData(2e-5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, -1000f, 0f, 0f, -1f)]
    public void Normalise_gives_zero_at_or_below_the_threshold(float x, float y, float z, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), MathUtil.Normalize(new Vector3(x, y, z)));

    [Theory]
    [InlineData(0.9e-10, true)]
    [InlineData(1.1e-10, false)]
    [InlineData(1e-6, false)]
    public void Vectors_are_equal_below_a_squared_difference_of_1e_10(double squaredDifference, bool equal)
    {
        var a = new Vector3(5, -2, 1);
        // split across two axes so a per-axis comparison would judge it differently
        float part = (float)Math.Sqrt(squaredDifference / 2);
        // For 1.1e-10 each axis moves by about 7.4e-6, so a limit of 1e-5 per axis would still
        // call the points equal. The rows keep a tenth away from 1e-10 because adding to 5 rounds
        // to float steps of about 4.8e-7.
        var b = a + new Vector3(part, 0, part);
        Assert.Equal(equal, MathUtil.Approximately(a, b));
        Assert.Equal(equal, MathUtil.Approximately(b, a));
    }

    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 12.5f)]
    [InlineData(1f, 20f)]
    [InlineData(3f, 20f)]
    public void Interpolation_clamps_its_factor(float t, float expected)
    {
        Assert.Equal(expected, MathUtil.Lerp(10f, 20f, t), 5);
        Near(new Vector3(expected, -expected, 0), MathUtil.Lerp(new Vector3(10, -10, 0), new Vector3(20, -20, 0), t), 1e-4f);
        var q = MathUtil.Slerp(Quaternion.Identity, MathUtil.FromEuler(0, 90, 0), t);
        // expected - 10 runs from 0 to 10, so times 9 it gives the degrees of the 90° turn: t =
        // 0.25 gives 12.5, hence 22.5°.
        Assert.Equal((expected - 10f) * 9f, MathUtil.Angle(Quaternion.Identity, q), 1);
    }

    /// <summary>
    /// Columns are current, target, step, expected. In the last row the distance is 5, so a step of
    /// 2.5 lands halfway; in the third it is 0, where dividing by the distance would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, 0, 0, 3, 3, 0, 0)]
    [InlineData(0, 0, 0, 10, 0, 0, 15, 10, 0, 0)]     // no overshoot
    [InlineData(1, 1, 1, 1, 1, 1, 5, 1, 1, 1)]
    [InlineData(0, 0, 0, 0, 3, 4, 2.5f, 0, 1.5f, 2)]
    public void MoveTowards_steps_at_most_the_given_distance(float cx, float cy, float cz, float tx, float ty, float tz, float step, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), MathUtil.MoveTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), step));

    [Theory]
    [InlineData(2f, 10f, 3f, 5f)]
    [InlineData(2f, 3f, 5f, 3f)]
    [InlineData(10f, -10f, 4f, 6f)]
    public void MoveTowards_on_numbers(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, step));

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(500f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_turns_at_most_the_given_degrees(float maxDegrees, float turned)
    {
        var from = MathUtil.FromEuler(0, 10, 0);
        var to = MathUtil.FromEuler(0, 100, 0);
        var q = MathUtil.RotateTowards(from, to, maxDegrees);
        Assert.Equal(turned, MathUtil.Angle(from, q), 1);
        Assert.Equal(90f - turned, MathUtil.Angle(q, to), 1);
        // the turn is about up: +z goes toward +x
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // The two angles above are unsigned and would also hold if yaw ran the other way. The
        // heading settles it: from 10°, a turn of 30° must read 40°.
        Assert.Equal(10f + turned, MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 1);
    }

    [Fact]
    public void RotateTowards_takes_the_short_way_round()
    {
        // From 350° to 20° is 30° through zero, so 10° of it ends at 0°; the long way would end at
        // 340°.
        var q = MathUtil.RotateTowards(MathUtil.FromEuler(0, 350, 0), MathUtil.FromEuler(0, 20, 0), 10f);
        Near(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 0, 0)), Vector3.Transform(Vector3.UnitZ, q), 1e-4f);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-2, 0, -2)]
    [InlineData(0, 0, -5)]
    [InlineData(1, 1, 0)]
    [InlineData(0, -1, 0)]     // along the up hint
    [InlineData(0, 3, 0)]
    public void Look_rotation_points_forward_along_the_direction_with_world_up(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        var q = MathUtil.LookRotation(dir);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(1f, up.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(up, Vector3.Normalize(dir)), 4);
        // Straight up or down, the up hint gives no level right, so those rows only need a unit up
        // at right angles to the direction.
        if (x != 0 || z != 0)
        {
            Assert.True(up.Y > 0f, $"up {up} leans down");
            Assert.Equal(0f, right.Y, 4);   // no roll: right stays level
            // left-handed: right is up × forward
            Near(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), right, 1e-4f);
        }
    }

    [Fact]
    public void Look_rotation_of_nothing_and_a_turn_about_no_axis_are_no_turn()
    {
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(new Vector3(0, 0, 1e-6f)));
        Assert.Equal(Quaternion.Identity, MathUtil.AngleAxis(45f, Vector3.Zero));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.AngleAxis(90f, new Vector3(0, 5, 0))));
    }

    /// <summary>
    /// The result is the turn from a to b: 350 to 10 passes through 360 and gives 20, not -340. An
    /// exact half turn from 0 to 180 comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, -90f, -90f)]
    public void DeltaAngle_is_the_short_signed_difference(float a, float b, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 3);

    /// <summary>
    /// The last row guards the upper end: -0.00001 + 360 rounds to 360 in float, which must still
    /// read as 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.00001f, 0f)]
    public void Wrap360_reads_angles_into_0_to_360(float a, float expected) =>
        Assert.Equal(expected, MathUtil.Wrap360(a), 3);

    [Fact]
    public void Signed_angles_are_positive_for_a_clockwise_turn_seen_from_above()
    {
        Assert.Equal(90f, MathUtil.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathUtil.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(0f, MathUtil.Angle(Vector3.Zero, Vector3.UnitX));
    }
}
