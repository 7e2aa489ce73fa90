using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
public sealed class Slider : Widget
{
    public float minValue;
    public float maxValue = 1f;
    public Rgba fillColor = new(255, 200, 80);
    /// <summary>Off for display-only bars (health), which must not take the player's presses.</summary>
    public bool interactable = true;
    public UiEvent<float> onValueChanged = new();
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));

    public override bool Interactive => interactable;

    public override bool Focusable => focusable && interactable;

    /// <summary>A tenth of the range per step.</summary>
    public override void Nudge(int direction) => value += (maxValue - minValue) * 0.1f * Math.Sign(direction);

    public override void Click(Vector2 referencePoint) => Drag(referencePoint);

    public override void Drag(Vector2 referencePoint)
    {
        var r = Rect;
        if (r.Z <= 0f) return;
        float t = MathUtil.Clamp01((referencePoint.X - r.X) / r.Z);
        value = minValue + (maxValue - minValue) * t;
    }
}
