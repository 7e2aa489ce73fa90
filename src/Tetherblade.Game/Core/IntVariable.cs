using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>The integer counterpart of <see cref="FloatVariable"/>, with the same notification rules.</summary>
public class IntVariable : DataAsset
{
    public int Value;
    public int Max = 100;
    public int Min;

    // the value in play belongs to the scene: each scene reads and changes its own copy
    protected override bool HoldsRunState => true;

    private Action? _onValueChanged;

    public event Action? OnValueChanged
    {
        add { ThrowIfDefinition(); _onValueChanged += value; }
        remove => _onValueChanged -= value;
    }

    public void SetValue(int value)
    {
        ThrowIfDefinition();
        Value = value;
        _onValueChanged?.Invoke();
    }

    /// <summary>Copies the other variable's value without notifying.</summary>
    public void SetValue(IntVariable value)
    {
        ThrowIfDefinition();
        Value = value.Value;
    }

    public void ApplyChange(int amount)
    {
        ThrowIfDefinition();
        Value += amount;
    }

    public void ApplyChange(IntVariable amount)
    {
        ThrowIfDefinition();
        Value += amount.Value;
    }
}
