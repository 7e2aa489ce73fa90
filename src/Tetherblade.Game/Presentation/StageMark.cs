using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>One stage's mark on the HUD; its green part shows once the stage is cleared.</summary>
public class StageMark : Component
{
    public SceneObject? greenMark;

    public void SetStagePassed(bool isPassed) => greenMark!.SetActive(isPassed);
}
