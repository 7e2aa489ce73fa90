/*
 * Pins down the angle conventions of MathUtil.FromEuler and ToEuler, in degrees. One test turns +z
 * and compares directions; the other converts angles to a rotation and back, then compares
 * rotations.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Core;

public class EulerTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]      // a positive turn about up takes +z toward +x
    [InlineData(90, 0, 0, 0, -1, 0)]     // pitching by +90 points forward down
    [InlineData(0, 270, 0, -1, 0, 0)]
    public void Forward_follows_the_turn_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(new Vector3(x, y, z)));
        Assert.True(MathUtil.Approximately(f, new Vector3(fx, fy, fz)) || (f - new Vector3(fx, fy, fz)).Length() < 1e-5f, $"forward was {f}");
    }

    /// <summary>
    /// Different angles can describe one rotation, above all at a pitch of 90 or 270, so the angles
    /// read back need not equal the ones put in.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 315, 180)]
    [InlineData(0, 0, 270)]
    [InlineData(90, 45, 0)]       // looking straight down: yaw and roll share one axis
    [InlineData(90, 30, 60)]
    [InlineData(270, 120, 0)]     // straight up
    [InlineData(-90, 0, 15)]
    [InlineData(0.001f, 359.999f, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.FromEuler(new Vector3(x, y, z)));
        var again = MathUtil.FromEuler(e);
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // InRange accepts both of its ends, so the exclusion of 360 needs this check of its own.
        Assert.True(e.X < 360f && e.Y < 360f && e.Z < 360f, $"360 is read as 0: {e}");
        Assert.False(float.IsNaN(e.X) || float.IsNaN(e.Y) || float.IsNaN(e.Z));
        Assert.True(MathUtil.Angle(again, MathUtil.FromEuler(new Vector3(x, y, z))) < 0.01f);
    }
}
