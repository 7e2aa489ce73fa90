using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>Calls the operations set in content each time its panel comes up (a screen's sounds).</summary>
public class PlayOnShow : Component
{
    public UiEvent onShow = new();

    protected override void OnEnable() => onShow.Invoke();
}
