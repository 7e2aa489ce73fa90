using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>Runs a level: pools its enemies, spawns waves, opens gates, moves the camera between stages.</summary>
public class LevelController : Component
{
    public SceneObject[] cameraPositions = Array.Empty<SceneObject>();
    public int currentStageIndex;

    public static LevelController? Instance => Singleton<LevelController>.Instance;

    public Vector3 GetStageCameraPosition() => cameraPositions[currentStageIndex].Transform.Position;
}
