using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// Lets a plain button call an operation that takes a switch: the button calls <see cref="Call"/>, which
/// passes <see cref="value"/> on (the panel's up and down buttons pass true and false).
/// </summary>
public class ValueCall : Component
{
    public bool value;
    public UiEvent<bool> onCall = new();

    public void Call() => onCall.Invoke(value);
}
