using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>The integer counterpart of <see cref="FloatVariable"/>, with the same notification rules.</summary>
public class IntVariable : DataAsset
{
    public int Value;
    public int Max = 100;
    public int Min;

    public event Action? OnValueChanged;

    public void SetValue(int value)
    {
        Value = value;
        OnValueChanged?.Invoke();
    }

    /// <summary>Copies the other variable's value without notifying.</summary>
    public void SetValue(IntVariable value) => Value = value.Value;

    public void ApplyChange(int amount) => Value += amount;

    public void ApplyChange(IntVariable amount) => Value += amount.Value;
}
