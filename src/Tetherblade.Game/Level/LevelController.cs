using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>Runs a level: pools its enemies, spawns waves, opens gates, moves the camera between stages.</summary>
public class LevelController : Component
{
    public enum LevelState { None = 0, Transition = 1, Spawn = 2, Failed = 3, Win = 4, Boss = 5 }

    // The state, the lose path, the stage anchors and the passing of gates are what the game flow and the
    // player use; waves and pools come with the level feature.
    private LevelState _levelState = LevelState.None;
    public int currentGateIndex;
    public int currentWaveIndex;

    public LevelState levelState => _levelState;

    public Stage[] stages = Array.Empty<Stage>();
    public SceneObject[] cameraPositions = Array.Empty<SceneObject>();
    public GateController[] gates = Array.Empty<GateController>();
    public int currentStageIndex;
    public List<StageController> stageControllers = new();
    public int stageControllerIndex;

    // handed out past the last stage; callers only read it, so one instance serves every frame
    private static readonly List<SceneObject> NoAnchors = new();

    public static LevelController? Instance => Singleton<LevelController>.Instance;

    protected override void Start()
    {
        SetLevelState(LevelState.None);
        GetStageControllers();
    }

    public Vector3 GetStageCameraPosition() => cameraPositions[currentStageIndex].Transform.Position;

    public void SetLevelState(LevelState newState)
    {
        if (newState == _levelState) return;
        _levelState = newState;
        if (newState != LevelState.Transition) return;
        // the player has passed the gate: it shuts behind and the next stage's anchors become current
        if (currentGateIndex < gates.Length) gates[currentGateIndex].OpenGate(false);
        stageControllerIndex++;
        currentGateIndex++;
    }

    /// <summary>The stage controllers among the root's direct children, nearest to the origin first.</summary>
    public void GetStageControllers()
    {
        var found = new List<StageController>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var stage = Transform.GetChild(i).SceneObject.GetComponent<StageController>();
            if (stage != null) found.Add(stage);
        }
        stageControllers = Sorter.SortByDistance(found, Vector3.Zero);
    }

    /// <summary>The anchors of the stage the player is in (the stage's own list), or an empty list past the last.</summary>
    public List<SceneObject> GetStageAnchors() =>
        stageControllerIndex < stageControllers.Count ? stageControllers[stageControllerIndex].GetStageAnchors() : NoAnchors;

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
