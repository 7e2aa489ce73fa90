using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// Draws one primitive shape with a flat colour at its object's transform. <see cref="size"/> scales the unit
/// shape, <see cref="offset"/> and <see cref="rotation"/> place it in the object's local space, so one object
/// can carry a figure's body while children carry its head and blade.
/// </summary>
public sealed class MeshRenderer : Component, IRenderSlot
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Rgba color = new(200, 200, 200);
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    /// <summary>Local Euler angles in degrees, applied after the object's rotation.</summary>
    public Vector3 rotation;
    /// <summary>Drops a soft round shadow on the ground under the shape.</summary>
    public bool castShadow;
    /// <summary>0 = lit normally, 1 = full colour regardless of light (glows, projectiles). A colour alpha below
    /// 255 draws the shape see-through instead (ice, glass), blended over the solid world.</summary>
    public float emissive;
    /// <summary>0 … 1 toward plain white, drawn only: a struck figure's flash.</summary>
    public float flash;

    private Material? _material;
    /// <summary>Parameters for content shaders; made on first use.</summary>
    public Material sharedMaterial { get => _material ??= new Material(); set => _material = value; }
    /// <summary>The material if one was made; the renderer reads this so plain shapes never get one.</summary>
    public Material? MaterialIfAny => _material;

    public bool enabled { get => Enabled; set => Enabled = value; }

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>World matrix of the shape (object transform × local offset, rotation and size).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var t = Transform;
            var local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(rotation)) * Matrix4x4.CreateTranslation(offset);
            var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return local * world;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Meshes.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Meshes.Remove(this);
}
