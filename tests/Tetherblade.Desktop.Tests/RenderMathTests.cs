using System.Numerics;
using System.Runtime.InteropServices;
using Tetherblade.Desktop.Rendering;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Tests;

public class RenderMathTests
{
    private static Matrix4x4 World(Vector3 euler, Vector3 scale, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(euler)) * Matrix4x4.CreateTranslation(at);

    /// <summary>Applies a matrix in Raylib's column order to a point.</summary>
    private static Vector3 Apply(Matrix4x4 raylib, Vector3 p) => Vector3.Transform(p, Matrix4x4.Transpose(raylib));

    public static IEnumerable<object[]> Placements => new[]
    {
        new object[] { Vector3.Zero, Vector3.One, new Vector3(1, 2, 3) },
        new object[] { new Vector3(0, 90, 0), Vector3.One, new Vector3(-4, 0, 7) },
        new object[] { new Vector3(30, 45, 10), new Vector3(2, 0.5f, 1.5f), new Vector3(0.5f, -1, 12) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Models_convert_like_points_and_keep_handedness(Vector3 euler, Vector3 scale, Vector3 at)
    {
        var world = World(euler, scale, at);
        var model = RaylibSpace.Model(world);
        // a mesh point read in the game's space lands where the converted world point does
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.2f, 0.7f) })
        {
            var expected = RaylibSpace.Point(Vector3.Transform(new Vector3(local.X, local.Y, -local.Z), world));
            Assert.True(Vector3.Distance(expected, Apply(model, local)) < 1e-4f);
        }
        // no mirroring: the determinant keeps its sign, so triangle winding and culling stay right
        Assert.True(model.GetDeterminant() > 0f);
        // the row the shader borrows for colour is (0, 0, 0, 1) for any placement
        Assert.Equal(new Vector4(0, 0, 0, 1), new Vector4(model.M41, model.M42, model.M43, model.M44));
    }

    [Fact]
    public void The_game_turn_convention_survives_the_conversion()
    {
        // a positive turn about up takes +z toward +x: forward (0, 0, 1) turned 90° is +x in both spaces
        var model = RaylibSpace.Model(World(new Vector3(0, 90, 0), Vector3.One, Vector3.Zero));
        var forwardInRaylib = Apply(model, new Vector3(0, 0, -1));   // the game's +z, as the mesh is read
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), forwardInRaylib) < 1e-5f, $"{forwardInRaylib}");
    }

    [Fact]
    public void Batches_pack_the_colour_into_the_borrowed_row_and_grow()
    {
        var batch = new InstanceBatch();
        var world = World(new Vector3(10, 20, 30), new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        for (int i = 0; i < 200; i++) batch.Add(world, new Rgba(255, 128, 0), 0.25f);
        Assert.Equal(200, batch.Count);
        var m = batch.Items[199];
        Assert.Equal(new Vector4(1f, 128 / 255f, 0f, 0.25f), new Vector4(m.M41, m.M42, m.M43, m.M44));
        var restored = m;
        restored.M41 = restored.M42 = restored.M43 = 0f; restored.M44 = 1f;
        Assert.Equal(RaylibSpace.Model(world), restored);
        batch.Clear();
        Assert.Equal(0, batch.Count);
    }

    [Fact]
    public unsafe void Text_copies_are_rebuilt_only_when_the_text_changes()
    {
        using var cache = new TextCache();
        string s = "LEVEL 3";
        sbyte* a = cache.Get(s, 1);
        Assert.Equal("LEVEL 3", Marshal.PtrToStringUTF8((IntPtr)a));
        cache.MeasuredSize = 40f;
        Assert.True(a == cache.Get(s, 1));
        Assert.Equal(40f, cache.MeasuredSize);            // same text: the measurement stays
        sbyte* b = cache.Get("Niveau été — 12 ✓", 2);
        Assert.Equal("Niveau été — 12 ✓", Marshal.PtrToStringUTF8((IntPtr)b));
        Assert.Equal(-1f, cache.MeasuredSize);            // new text: measure again
        Assert.Equal("", Marshal.PtrToStringUTF8((IntPtr)cache.Get("", 3)));
        Assert.Equal("a much longer line than any before it, to grow the buffer", Marshal.PtrToStringUTF8((IntPtr)cache.Get("a much longer line than any before it, to grow the buffer", 4)));
    }
}
