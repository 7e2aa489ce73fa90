using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// The eye the scene is drawn through: its object's transform places it, looking along +z of that transform.
/// Sizes are in world units; <see cref="orthographicSize"/> is half the visible height.
/// </summary>
public sealed class Camera : Component, IRenderSlot
{
    public bool orthographic = true;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Rgba backgroundColor = new(40, 46, 64);
    /// <summary>Among cameras that draw to the screen, the lowest depth is the main one.</summary>
    public float depth;
    public DepthTextureMode depthTextureMode;
    /// <summary>Draws into this texture instead of the screen (effect cameras).</summary>
    public RenderTexture? targetTexture;
    /// <summary>Layers this camera draws, one bit per layer; everything by default. Effect cameras see only
    /// the marks' layer, and the main camera leaves that layer out.</summary>
    public int cullingMask = -1;
    /// <summary>Added to the eye when drawing only (a shake); nothing in play reads it, so it changes no result.</summary>
    public Vector3 shakeOffset;

    /// <summary>Whether objects on a layer (0…31) show through this camera.</summary>
    public bool Sees(int layer) => ((cullingMask >> layer) & 1) != 0;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>The main camera of the current scene, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var s = Scene.Current;
            return s == null ? null : s.TryGetService<RenderWorld>()?.MainCamera;
        }
    }

    /// <summary>Width over height of what it draws into: its texture, else the display.</summary>
    public float Aspect
    {
        get
        {
            if (targetTexture != null) return targetTexture.height <= 0 ? 1f : (float)targetTexture.width / targetTexture.height;
            var d = Scene.Platform.Display;
            return d.Height <= 0 ? 1f : (float)d.Width / d.Height;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float aspect = Aspect;
            float near = MathF.Max(1e-4f, nearClipPlane), far = MathF.Max(near + 1e-3f, farClipPlane);
            if (orthographic)
                return Matrix4x4.CreateOrthographicLeftHanded(2f * orthographicSize * aspect, 2f * orthographicSize, near, far);
            float fov = Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
        }
    }

    /// <summary>Display pixels (origin top left, as the pointer reports) and depth along the view in world
    /// units. Points behind a perspective camera come back with a negative z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var view = Vector3.Transform(world, ViewMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var d = Scene.Platform.Display;
        float sx = (clip.X / w * 0.5f + 0.5f) * d.Width;
        float sy = (0.5f - clip.Y / w * 0.5f) * d.Height;
        return new Vector3(sx, sy, view.Z);
    }

    /// <summary>The ray from the eye through a display pixel (origin top left): origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var d = Scene.Platform.Display;
        float nx = d.Width <= 0 ? 0f : pixel.X / d.Width * 2f - 1f;
        float ny = d.Height <= 0 ? 0f : 1f - pixel.Y / d.Height * 2f;
        var t = Transform;
        if (orthographic)
        {
            float h = orthographicSize, w = orthographicSize * Aspect;
            return (t.Position + t.Right * (nx * w) + t.Up * (ny * h), t.Forward);
        }
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var dir = t.Forward + t.Right * (nx * tan * Aspect) + t.Up * (ny * tan);
        return (t.Position, Vector3.Normalize(dir));
    }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Cameras.Remove(this);
}
