/*
 * Tests the sign and random helpers of MathHelper. The random ones draw from the current scene's
 * source, so each test that uses them first creates a seeded Scene.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Tests.Combat;

public class MathHelperTests
{
    [Theory]
    [InlineData(-3f, -1f)]
    [InlineData(-0.0001f, -1f)]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 1f)]
    public void Zero_counts_as_positive(float value, float sign)
    {
        Assert.Equal(sign, MathHelper.GetSign(value));
        // Floor turns −0.0001 into −1 before the cast; a bare cast would give 0, which counts as
        // positive.
        Assert.Equal((int)sign, MathHelper.GetSign((int)MathF.Floor(value)));
    }

    [Fact]
    public void Random_vector_takes_sign_then_size_per_axis_from_the_scene_source()
    {
        var scene = new Scene(new SceneOptions { Seed = 42 });
        var replay = new RandomSource(42);
        Vector3 v = MathHelper.RandomVector();
        // Each axis uses two draws, the sign first, so the order of these reads must match the
        // helper's.
        float Axis() { float s = replay.Value >= 0.5f ? 1f : -1f; return s * replay.Value; }
        float x = Axis(), y = Axis(), z = Axis();
        Assert.Equal(new Vector3(x, y, z), v);
        Assert.Same(scene, Scene.Current);
    }

    [Fact]
    public void Random_signs_come_out_both_ways()
    {
        _ = new Scene(new SceneOptions { Seed = 7 });
        var seen = new HashSet<int>();
        for (int i = 0; i < 64; i++) seen.Add(MathHelper.RandomSignI());
        // Multiplying by ten keeps the float results apart from the integer ones in the set.
        for (int i = 0; i < 64; i++) seen.Add((int)MathHelper.RandomSignF() * 10);
        Assert.Equal(new HashSet<int> { -1, 1, -10, 10 }, seen);
    }
}
