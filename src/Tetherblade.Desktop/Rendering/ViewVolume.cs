using System.Numerics;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Desktop.Rendering;

/// <summary>
/// What a camera can see, as six planes in the game's world space, so shapes outside the picture are left
/// out before they cost anything to transform and clip. Tests are conservative: a shape is kept whenever
/// its bounding sphere touches the volume.
/// </summary>
internal struct ViewVolume
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>The volume of a camera drawing into a picture of the given width over height.</summary>
    public static ViewVolume Of(EngineCamera cam, float aspect)
    {
        var t = cam.Transform;
        var view = Matrix4x4.CreateLookAtLeftHanded(t.Position, t.Position + t.Forward, t.Up);
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near + 0.1f, cam.farClipPlane);
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        var proj = cam.orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(2f * cam.orthographicSize * aspect, 2f * cam.orthographicSize, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
        var m = view * proj;
        // rows of the clip transform, read as columns of this row-vector matrix
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewVolume
        {
            _left = Normalized(c4 + c1),
            _right = Normalized(c4 - c1),
            _bottom = Normalized(c4 + c2),
            _top = Normalized(c4 - c2),
            _near = Normalized(c3),   // depth runs 0…1
            _far = Normalized(c4 - c3),
        };
    }

    private static Vector4 Normalized(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    public readonly bool Sees(Vector3 c, float radius) =>
        Distance(_left, c) >= -radius && Distance(_right, c) >= -radius && Distance(_bottom, c) >= -radius
        && Distance(_top, c) >= -radius && Distance(_near, c) >= -radius && Distance(_far, c) >= -radius;

    /// <summary>Whether the unit box round the origin, placed by a world matrix, may show.</summary>
    public readonly bool SeesBox(in Matrix4x4 world, float margin = 1f)
    {
        // half the sum of the placed edges bounds the half-diagonal whatever the shear
        float r = 0.5f * (new Vector3(world.M11, world.M12, world.M13).Length()
                          + new Vector3(world.M21, world.M22, world.M23).Length()
                          + new Vector3(world.M31, world.M32, world.M33).Length());
        return Sees(new Vector3(world.M41, world.M42, world.M43), r * margin);
    }

    private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
