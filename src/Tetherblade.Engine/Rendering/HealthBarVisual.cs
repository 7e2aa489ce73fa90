using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>A bar floating over its object, always facing the camera; the game sets <see cref="fill"/>.</summary>
public sealed class HealthBarVisual : Component, IRenderSlot
{
    /// <summary>Where the bar's centre sits relative to the object, in world units (not rotated with it).</summary>
    public Vector3 offset = new(0f, 2.2f, 0f);
    public float width = 1.2f;
    public float height = 0.16f;
    public Rgba fillColor = new(110, 220, 90);
    public Rgba lowColor = new(235, 70, 60);
    public Rgba backColor = new(20, 20, 28, 200);
    /// <summary>Hidden while the bar is full.</summary>
    public bool hideWhenFull;

    private float _fill = 1f;
    public float fill { get => _fill; set => _fill = MathUtil.Clamp01(value); }

    int IRenderSlot.RenderSlot { get; set; } = -1;

    public Vector3 WorldPosition => Transform.Position + offset;

    /// <summary>The fill colour, turning toward <see cref="lowColor"/> as the bar empties.</summary>
    public Rgba CurrentFillColor => Rgba.Lerp(lowColor, fillColor, _fill * 2f - 0.2f);

    public bool Visible => !(hideWhenFull && _fill >= 1f);

    protected internal override void OnEnable() => RenderWorld.Of(Scene).HealthBars.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).HealthBars.Remove(this);
}
