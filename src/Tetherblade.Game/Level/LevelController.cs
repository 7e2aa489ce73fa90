using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>Runs a level: pools its enemies, spawns waves, opens gates, moves the camera between stages.</summary>
public class LevelController : Component
{
    public enum LevelState { None = 0, Transition = 1, Spawn = 2, Failed = 3, Win = 4, Boss = 5 }

    // The state and the lose path are what the game flow uses; waves, pools and gates come with the level feature.
    private LevelState _levelState = LevelState.None;
    public int currentGateIndex;
    public int currentWaveIndex;

    public LevelState levelState => _levelState;

    public Stage[] stages = Array.Empty<Stage>();
    public SceneObject[] cameraPositions = Array.Empty<SceneObject>();
    public int currentStageIndex;

    public static LevelController? Instance => Singleton<LevelController>.Instance;

    public Vector3 GetStageCameraPosition() => cameraPositions[currentStageIndex].Transform.Position;

    public void SetLevelState(LevelState newState)
    {
        if (newState == _levelState) return;
        _levelState = newState;
    }

    /// <summary>The lose path: every live enemy is switched off and the level goes back to its first stage.</summary>
    public void LevelFailed()
    {
        SetLevelState(LevelState.Failed);
        Core.GameCore.Instance?.enabledEnemies?.DisableAll();
        currentGateIndex = 0;
        currentStageIndex = 0;
        currentWaveIndex = 0;
    }
}
