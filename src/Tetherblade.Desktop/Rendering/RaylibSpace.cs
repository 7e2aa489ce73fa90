using System.Numerics;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (+z forward) becomes Raylib's right-handed one: z is
/// negated on both sides of every transform, which keeps the handedness of each shape (so nothing is
/// mirrored and triangle winding stays right), then matrices are transposed into Raylib's column order.
/// </summary>
public static class RaylibSpace
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A model matrix in the game's row-vector convention turned into what Raylib draws with.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(FlipZ * world * FlipZ);

    /// <summary>The inverse of <see cref="Model"/>: a Raylib model matrix back in the game's world (the
    /// colour an instance batch packs into the bottom row is dropped).</summary>
    public static Matrix4x4 World(in Matrix4x4 model)
    {
        var m = Matrix4x4.Transpose(model);
        m.M14 = 0f; m.M24 = 0f; m.M34 = 0f; m.M44 = 1f;
        return FlipZ * m * FlipZ;
    }
}
