/*
 * Checks the blend between two Euler angle vectors, whose direction turns while the length changes
 * evenly, and the wrapping of angles into the half turn. The shared pairs include parallel,
 * opposite and zero vectors, for which two directions do not fix a single arc.
 */
using System.Numerics;
using Tetherblade.Game.Camera;

namespace Tetherblade.Game.Tests.Camera;

public class EulerPathTests
{
    public static TheoryData<Vector3, Vector3> Pairs => new()
    {
        { new Vector3(-25, 0, 0), new Vector3(-45, 0, 0) },   // same direction: only the length changes
        { new Vector3(80, 0, 0), new Vector3(-45, 0, 0) },    // opposite
        { new Vector3(0, 0, 0), new Vector3(-45, 0, 0) },     // zero start
        { new Vector3(30, 90, 0), new Vector3(-45, 0, 10) },  // a real arc
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Ends_exactly_and_moves_without_jumps(Vector3 a, Vector3 b)
    {
        Assert.True((EulerPath.Slerp(a, b, 0f) - a).Length() < 1e-3f);
        Assert.True((EulerPath.Slerp(a, b, 1f) - b).Length() < 1e-3f);
        Assert.Equal(EulerPath.Slerp(a, b, 1f), EulerPath.Slerp(a, b, 7f)); // factor is clamped
        var prev = a;
        float worst = 0;
        for (int i = 1; i <= 100; i++)
        {
            var p = EulerPath.Slerp(a, b, i / 100f);
            worst = MathF.Max(worst, (p - prev).Length());
            prev = p;
        }
        // Allows a step of 5 percent of the summed lengths: from 80 to -45 that is 6.25 degrees,
        // while flipping straight across would be a step of over 100.
        Assert.True(worst < 0.05f * (a.Length() + b.Length()) + 1e-3f, $"largest step {worst}");
    }

    [Fact]
    public void Arc_keeps_a_uniform_turn_and_a_linear_length()
    {
        var a = new Vector3(10, 0, 0);
        var b = new Vector3(0, 20, 0);
        // A straight average would be (5, 10, 0), about 11.18 long at 63 degrees, so the length of
        // 15 and the angle of 45 tell the arc from a line.
        var mid = EulerPath.Slerp(a, b, 0.5f);
        Assert.Equal(15f, mid.Length(), 3);
        Assert.Equal(45f, MathF.Atan2(mid.Y, mid.X) * 180f / MathF.PI, 2);
    }

    [Theory]
    [InlineData(335, -25)]
    [InlineData(315, -45)]
    [InlineData(180, 180)]
    [InlineData(10, 10)]
    [InlineData(-370, -10)]
    public void Signed_brings_angles_into_the_half_turn(float input, float expected)
    {
        // 180 stays 180, so the upper end belongs to the range; 335 loses one full turn and -370
        // gains one.
        Assert.Equal(expected, EulerPath.Signed(new Vector3(input, 0, 0)).X, 3);
    }
}
