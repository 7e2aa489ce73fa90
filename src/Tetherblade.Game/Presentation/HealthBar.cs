using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// A HUD bar on a slider that follows a character's health variable, never the character itself. It listens
/// only while enabled, so a hidden bar keeps what it last showed.
/// </summary>
public class HealthBar : Component
{
    public Slider? slider;
    public FloatVariable? floatVariable;
    // one delegate for every time the bar starts and stops listening: a figure back from its pool makes none
    private Action? _onChanged;

    protected override void Awake() => slider = GetComponent<Slider>();

    protected override void OnEnable()
    {
        if (floatVariable != null) floatVariable.OnValueChanged += _onChanged ??= UpdateBar;
    }

    protected override void OnDisable()
    {
        if (floatVariable != null) floatVariable.OnValueChanged -= _onChanged;
    }

    public void ResetValue() => SetSlider(1f);

    public void ChangeValue(float value) => SetSlider(value);

    /// <summary>
    /// Value over Max as it stands now. A character's first notification comes before its Max is set, so
    /// that one redraw divides by the Max the variable had before.
    /// </summary>
    public void UpdateBar() => SetSlider(floatVariable!.Value / floatVariable.Max);

    public void SetHealthBarSize(float amount) => SetSlider(amount);

    // the HUD resets its bars while hidden, before they ever woke, so the slider is also looked up here;
    // the slider clamps to its range; a Max of 0 gives no number at all and shows empty
    private void SetSlider(float value) => (slider ??= GetComponent<Slider>())!.value = float.IsNaN(value) ? 0f : value;
}
