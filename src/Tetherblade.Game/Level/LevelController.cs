using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Level;

/// <summary>
/// Runs a level from its root: pools the enemies it can need, spawns each wave one enemy per interval,
/// opens the gate when a stage is cleared, moves the camera rig on when the player passes it, and calls the
/// win when the last wave of the last stage is cleared.
/// </summary>
public class LevelController : Component
{
    public enum LevelState { None = 0, Transition = 1, Spawn = 2, Failed = 3, Win = 4, Boss = 5 }

    /// <summary>Where a pooled enemy waits until it is first handed out.</summary>
    public static readonly Vector3 PoolPosition = new(50f, 0f, 0f);

    private LevelState _levelState = LevelState.None;
    public Stage[] stages = Array.Empty<Stage>();
    public float cameraSpeed = 20f;
    public float spawnInterval = 0.5f;
    public SceneObject[] cameraPositions = Array.Empty<SceneObject>();
    public GateController[] gates = Array.Empty<GateController>();
    public int currentGateIndex;
    public int currentStageIndex;
    public int currentWaveIndex;
    public readonly Dictionary<string, Queue<EnemyController>> enemyPool = new(StringComparer.Ordinal);
    public List<StageController> stageControllers = new();
    public int stageControllerIndex;
    public bool spawnAtLevelStart;
    public float timeBeforeStageStart = 1f;
    public int waveUnitIndex;
    public int unitsCount;
    public float spawnElapsed;
    public float stageStartElapsed;

    // handed out past the last stage; callers only read it, so one instance serves every frame
    private static readonly List<SceneObject> NoAnchors = new();
    private Action? _enemyRemoved;

    public static LevelController? Instance => Singleton<LevelController>.Instance;

    // the scene singletons the level reports to; a partial scene may lack any of them
    private GameCore? Core => Scene.GetSingleton<GameCore>();
    private GameUI? UI => Scene.GetSingleton<GameUI>();

    public LevelState levelState => _levelState;

    /// <summary>Mob spawns that found no grid point left and were placed on the stage's own spot.</summary>
    public int gridOverflows { get; private set; }

    /// <summary>False until the level's first frame has built its enemies, their pools and its stages: the
    /// end of its loading.</summary>
    public bool Loaded { get; private set; }

    protected override void Start()
    {
        SetLevelState(LevelState.None);
        Init();
        GetStageControllers();
        Loaded = true;
    }

    public void SetLevelState(LevelState newState)
    {
        if (newState == _levelState) return;
        _levelState = newState;
        if (newState != LevelState.Transition) return;
        if (currentGateIndex < gates.Length) gates[currentGateIndex].OpenGate(false);
        stageControllerIndex++;
        currentGateIndex++;
    }

    public void Init()
    {
        GeneratePool();
        UI?.gameScreen?.SetUIForLevel(this);
        var toggle = Scene.GetSingleton<GameCheat>()?.spawnEnemiesToggle;
        if (toggle != null) spawnAtLevelStart = toggle.isOn;
    }

    public void GetStageControllers()
    {
        var found = new List<StageController>();
        var root = Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var stage = root.GetChild(i).SceneObject.GetComponent<StageController>();
            if (stage != null) found.Add(stage);
        }
        stageControllers = Sorter.SortByDistance(found, Vector3.Zero);
    }

    /// <summary>
    /// Builds every instance the level can need: per template name, as many as the largest count of any
    /// one unit using it. Counts of different units are not added up.
    /// </summary>
    public void GeneratePool()
    {
        for (int s = 0; s < stages.Length; s++)
        {
            var stage = stages[s];
            if (stage == null) continue;
            for (int w = 0; w < stage.waves.Count; w++)
            {
                var wave = stage.waves[w];
                if (wave == null) continue;
                for (int u = 0; u < wave.units.Count; u++)
                {
                    var unit = wave.units[u];
                    if (unit.enemyTemplate == null) continue;
                    string name = unit.enemyTemplate.Name;
                    if (!enemyPool.TryGetValue(name, out var queue))
                    {
                        queue = new Queue<EnemyController>(Math.Max(1, unit.count));
                        enemyPool[name] = queue;
                        _templates[name] = unit.enemyTemplate;
                    }
                    while (queue.Count < unit.count) queue.Enqueue(CreateInstance(unit.enemyTemplate));
                }
            }
        }
    }

    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    private EnemyController CreateInstance(Template template, bool park = true)
    {
        var obj = template.Instantiate(Scene, PoolPosition, Quaternion.Identity);
        obj.Transform.SetParent(Transform, true);
        var enemy = obj.GetComponent<EnemyController>()
            ?? throw new InvalidOperationException($"enemy template '{template.Name}' has no EnemyController on its root");
        enemy.Init();
        if (enemy.character != null)
        {
            _enemyRemoved ??= EnemyRemoved;
            enemy.character.OnDeath += _enemyRemoved;
        }
        if (park) obj.SetActive(false);
        return enemy;
    }

    /// <summary>
    /// The head of the template's ring, activated and put back at the tail. An instance that destroyed itself
    /// (a kind that ends on any deactivation) is dropped from the ring, and a fresh one made for this
    /// hand-out takes its place, so the ring keeps its size and never hands out a dead object.
    /// </summary>
    public EnemyController GetEnemy(string enemyName)
    {
        var queue = enemyPool[enemyName];
        // one dead slot is replaced per hand-out, so the ring's count of instances stays as built
        bool replace = queue.Count == 0 || IsGone(queue.Peek());
        if (queue.Count > 0 && replace) queue.Dequeue();
        var enemy = replace ? CreateInstance(_templates[enemyName], park: false) : queue.Dequeue();
        enemy.SceneObject.SetActive(true);
        queue.Enqueue(enemy);
        return enemy;
    }

    private static bool IsGone(EnemyController e) => e.IsDestroyed || e.SceneObject.IsDestroyed || e.SceneObject.IsDestroyPending;

    /// <summary>
    /// Draws and removes a grid point of the current stage. The last point of the list is drawn only when it
    /// is the only one left. A stage whose grid is used up is refilled from its full layout, so an
    /// over-full wave still spreads over the field instead of stopping the level.
    /// </summary>
    public Vector3 GetRandomPosition()
    {
        if (currentStageIndex >= stageControllers.Count) return Vector3.Zero;
        var stage = stageControllers[currentStageIndex];
        if (stage == null || stage.IsDestroyed) return Vector3.Zero;
        var points = stage.randomSpawnPoints;
        if (points.Count == 0)
        {
            gridOverflows++;
            if (gridOverflows == 1) Log.Warning($"stage '{stage.Name}' ran out of spawn points; reusing its grid");
            stage.RefillSpawnPoints();
            if (points.Count == 0) return stage.Transform.Position;
        }
        int index = Rand.Range(0, Math.Max(1, points.Count - 1));
        var p = points[index];
        points.RemoveAt(index);
        return p;
    }

    public List<SceneObject> GetStageAnchors() =>
        stageControllerIndex < stageControllers.Count ? stageControllers[stageControllerIndex].GetStageAnchors() : NoAnchors;

    public Vector3 GetStageCameraPosition() => cameraPositions[currentStageIndex].Transform.Position;

    public int GetCurrentStageWavesCount() => stages[currentStageIndex].waves.Count;

    public int GetCurrentWavesIndex() => currentWaveIndex;

    public void SetSpawnOnlyAtStart(bool onlyAtStart) => spawnAtLevelStart = onlyAtStart;

    public void LevelStart() => SetLevelState(LevelState.Spawn);

    public void NextStage() => SetLevelState(LevelState.Spawn);

    public void EnemyRemoved() => UpdateWave();

    protected override void Update()
    {
        if (_levelState == LevelState.Spawn)
        {
            var wave = stages[currentStageIndex].waves[currentWaveIndex];
            spawnElapsed += Time.DeltaTime;
            if (spawnElapsed > spawnInterval)
            {
                if (waveUnitIndex >= wave.units.Count)
                {
                    waveUnitIndex = 0;
                    unitsCount = 0;
                    spawnElapsed = 0f;
                    SetLevelState(LevelState.None);
                    UpdateWave();
                    return;
                }
                SpawnStep(wave.units[waveUnitIndex]);
                spawnElapsed = 0f;
            }
        }
        if (_levelState == LevelState.Transition)
        {
            var rig = Core?.cameraContainer;
            if (rig != null)
            {
                var t = rig.Transform;
                t.Position = MathUtil.MoveTowards(t.Position, cameraPositions[currentStageIndex].Transform.Position, cameraSpeed * Time.DeltaTime);
            }
            stageStartElapsed += Time.DeltaTime;
            if (stageStartElapsed > timeBeforeStageStart)
            {
                stageStartElapsed = 0f;
                SetLevelState(LevelState.None);
                if (spawnAtLevelStart) Core?.enabledEnemies?.ChangeAllEnemiesState(EnemyState.Idle);
                else SetLevelState(LevelState.Spawn);
            }
        }
    }

    private void SpawnStep(WaveUnit unit)
    {
        if (unitsCount < unit.count)
        {
            var enemy = GetEnemy(unit.enemyTemplate!.Name);
            if (spawnAtLevelStart && currentStageIndex >= 1) enemy.SetAIState(EnemyState.Wait);
            if (unit.type == WaveUnit.UnitType.Mob) enemy.Transform.Position = GetRandomPosition();
            else enemy.Transform.Position = stageControllers[currentStageIndex].Transform.Position;
            Scene.GetSingleton<GameVFX>()?.PlayVFX(GameVFX.VFXType.SpawnSmoke, enemy.Transform.Position, Vector3.UnitY);
            unitsCount++;
        }
        else
        {
            // the step that finds the unit done spawns nothing

            waveUnitIndex++;
            unitsCount = 0;
        }
    }

    public void UpdateWave()
    {
        if (_levelState == LevelState.Failed || _levelState == LevelState.Win) return;
        var enemies = Core?.enabledEnemies;
        if (enemies != null && enemies.Items.Count > 0) return;
        if (_levelState == LevelState.Spawn) return;
        NextWave();
    }

    public void NextWave()
    {
        if (currentWaveIndex < stages[currentStageIndex].waves.Count - 1)
        {
            currentWaveIndex++;
            SetLevelState(LevelState.Spawn);
            return;
        }
        UI?.UpdateCompletedStageUI(currentStageIndex);
        currentStageIndex++;
        currentWaveIndex = 0;
        if (currentStageIndex >= stages.Length)
        {
            SetLevelState(LevelState.Win);
            Core?.LevelWin();
            return;
        }
        GameFeedback.StageCleared();
        gates[currentGateIndex].OpenGate(true);
        if (spawnAtLevelStart)
        {
            spawnInterval = 0f;
            SetLevelState(LevelState.Spawn);
        }
    }

    public void LevelFailed()
    {
        SetLevelState(LevelState.Failed);
        Core?.enabledEnemies?.DisableAll();
        currentGateIndex = 0;
        currentStageIndex = 0;
        currentWaveIndex = 0;
    }
}
