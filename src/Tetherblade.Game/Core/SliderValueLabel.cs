using System.Globalization;
using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>Shows a slider's value in a label beside it, so a tuned number can be read off the panel.</summary>
public class SliderValueLabel : Component
{
    public Slider? slider;
    public Label? label;
    /// <summary>A .NET numeric format ("0.0", "0"), applied with invariant culture.</summary>
    public string format = "0.0";

    private Action<float>? _show;

    protected override void OnEnable()
    {
        if (slider == null) return;
        slider.onValueChanged.AddListener(_show ??= Show);
        Show(slider.value);
    }

    protected override void OnDisable()
    {
        if (slider != null && _show != null) slider.onValueChanged.RemoveListener(_show);
    }

    // text is rebuilt only when the value moves, never per frame
    private void Show(float value)
    {
        if (label != null) label.text = value.ToString(format, CultureInfo.InvariantCulture);
    }
}
