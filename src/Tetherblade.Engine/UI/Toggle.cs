/*
 * Flips a stored state on each click and passes the new state to onValueChanged, which
 * SetIsOnWithoutNotify bypasses.
 */
using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>An on/off switch with a caption.</summary>
public sealed class Toggle : Widget
{
    public string text = "";
    public float fontSize = 56f;
    public Rgba textColor = Rgba.White;
    public Rgba onColor = new(90, 200, 120);
    public Rgba offColor = new(120, 120, 130);
    public UiEvent<bool> onValueChanged = new();
    private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // Stored before the event is raised, so a listener reading isOn sees the new state,
            // and one setting the same value again stops at the check above.
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool v) => _isOn = v;

    public override bool Interactive => true;

    public override bool Focusable => focusable;

    public override void Click(Vector2 referencePoint) => isOn = !isOn;
}
