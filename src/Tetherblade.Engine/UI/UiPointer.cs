using System.Numerics;

namespace Tetherblade.Engine;

/// <summary>
/// The game's view of the primary pointer once the interface has taken its share: presses that land on an
/// interactive widget, and their releases, never show up here.
/// </summary>
public sealed class UiPointer : IPointerInput
{
    private readonly UiSystem _ui;

    internal UiPointer(UiSystem ui) => _ui = ui;

    public bool WentDown => _ui.Source.WentDown && !_ui.ConsumedDown;
    public bool WentUp => _ui.Source.WentUp && !_ui.ConsumedUp;
    public bool IsDown => _ui.Source.IsDown && !_ui.OwnsPress;
    public Vector2 Position => _ui.Source.Position;
}
