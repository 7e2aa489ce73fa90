using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// A shared number with a change notification (a character's health shown by its bars). Nothing clamps
/// <see cref="Value"/> to <see cref="Min"/> or <see cref="Max"/>: bars divide by Max and clamp on their side.
/// </summary>
public class FloatVariable : DataAsset
{
    public float Value;
    public float Max = 100f;
    public float Min;

    public event Action? OnValueChanged;

    public void SetValue(float value)
    {
        Value = value;
        OnValueChanged?.Invoke();
    }

    /// <summary>Copies the other variable's value without notifying.</summary>
    public void SetValue(FloatVariable value) => Value = value.Value;

    public void ApplyChange(float amount) => Value += amount;

    public void ApplyChange(FloatVariable amount) => Value += amount.Value;
}
