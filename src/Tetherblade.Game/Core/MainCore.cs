using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>Sets the frame pacing the front end should aim for when the scene comes up.</summary>
public class MainCore : Component
{
    protected override void Awake()
    {
        Scene.TargetFrameRate = 60;
        // -1: no vertical sync count of its own; the frame-rate target rules
        Scene.VSyncCount = -1;
    }
}
