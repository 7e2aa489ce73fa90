using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>Sunlight along its object's forward axis, with the ambient fill that lifts the shadowed sides.</summary>
public sealed class DirectionalLight : Component, IRenderSlot
{
    public Rgba color = new(255, 246, 230);
    public float intensity = 1f;
    public Rgba ambientColor = new(150, 165, 200);
    public float ambientIntensity = 0.55f;
    /// <summary>Darkness of the blob shadows under figures, 0…1.</summary>
    public float shadowStrength = 0.35f;
    /// <summary>Height of the ground the blob shadows lie on.</summary>
    public float shadowPlaneY;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Lights.Remove(this);
}
