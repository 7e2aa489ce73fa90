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

    // the value in play belongs to the scene: each scene reads and changes its own copy
    protected override bool HoldsRunState => true;

    private Action? _onValueChanged;

    public event Action? OnValueChanged
    {
        add { ThrowIfDefinition(); _onValueChanged += value; }
        remove => _onValueChanged -= value;
    }

    public void SetValue(float value)
    {
        ThrowIfDefinition();
        Value = value;
        _onValueChanged?.Invoke();
    }

    /// <summary>Copies the other variable's value without notifying.</summary>
    public void SetValue(FloatVariable value)
    {
        ThrowIfDefinition();
        Value = value.Value;
    }

    public void ApplyChange(float amount)
    {
        ThrowIfDefinition();
        Value += amount;
    }

    public void ApplyChange(FloatVariable amount)
    {
        ThrowIfDefinition();
        Value += amount.Value;
    }
}
