using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Level;

/// <summary>
/// An endless arena beside the level's stages: the start event releases a random group of pooled enemies at
/// its children's positions, and the death of the last live enemy releases the next group.
/// </summary>
public class EnemySpawner : Component
{
    /// <summary>Instances made per template; the ring is this many times the number of templates.</summary>
    public const int InstancesPerTemplate = 10;
    public const int MinGroup = 4, MaxGroup = 9;

    [SizeLimit(1000)] public int poolAmount = 10;
    public Template[] enemyTemplates = Array.Empty<Template>();
    public Queue<EnemyController> enemiesPool = new();
    private readonly List<SceneObject> spawnPoints = new();
    public EnabledEnemiesSet? enabledEnemies;
    public VoidEvent? OnStartEvent;

    // which template each instance came from, to replace one that destroyed itself
    private readonly Dictionary<EnemyController, Template> _templateOf = new();
    private Action? _spawn;
    private Action? _destroyed;

    public int SpawnPointCount => spawnPoints.Count;

    protected override void Awake()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) spawnPoints.Add(t.GetChild(i).SceneObject);
    }

    protected override void OnEnable()
    {
        if (OnStartEvent != null) OnStartEvent.OnEventRaised += _spawn ??= SpawnEnemy;
    }

    protected override void OnDisable()
    {
        if (OnStartEvent != null && _spawn != null) OnStartEvent.OnEventRaised -= _spawn;
    }

    protected override void Start() => GeneratePool();

    public void GeneratePool()
    {
        for (int i = 0; i < enemyTemplates.Length; i++)
        {
            var template = enemyTemplates[i];
            if (template == null) continue;
            for (int n = 0; n < InstancesPerTemplate; n++)
            {
                var enemy = CreateInstance(template);
                enemy.SceneObject.SetActive(false);
                enemiesPool.Enqueue(enemy);
            }
        }
    }

    private EnemyController CreateInstance(Template template)
    {
        // at the template's own position, at the top level of the scene
        var obj = template.Instantiate(Scene);
        var enemy = obj.GetComponent<EnemyController>()
            ?? throw new InvalidOperationException($"enemy template '{template.Name}' has no EnemyController on its root");
        // after Init, so the enemy's own death handler has taken it out of the live set when this one runs
        enemy.Init();
        if (enemy.character != null) enemy.character.OnDeath += _destroyed ??= EnemyDestroyed;
        _templateOf[enemy] = template;
        return enemy;
    }

    public void SpawnEnemy()
    {
        // a raise of the start channel must not fail the start path over a spawner set up without content
        if (enemiesPool.Count == 0 || spawnPoints.Count == 0)
        {
            Log.Error($"EnemySpawner '{SceneObject.Name}' needs enemy templates and spawn points (children) before it can spawn");
            return;
        }
        int count = Rand.Range(MinGroup, MaxGroup + 1);
        for (int i = 0; i < count; i++)
        {
            var enemy = Take();
            enemy.Transform.Position = GetPosition();
            enemy.SceneObject.SetActive(true);
            enemiesPool.Enqueue(enemy);
        }
    }

    /// <summary>The head of the ring; an instance that destroyed itself is replaced by a fresh copy.</summary>
    private EnemyController Take()
    {
        var enemy = enemiesPool.Dequeue();
        if (!IsGone(enemy)) return enemy;
        var template = _templateOf[enemy];
        _templateOf.Remove(enemy);
        return CreateInstance(template);
    }

    private static bool IsGone(EnemyController e) => e.IsDestroyed || e.SceneObject.IsDestroyed || e.SceneObject.IsDestroyPending;

    public Vector3 GetPosition() => spawnPoints[Rand.Range(0, spawnPoints.Count)].Transform.Position;

    public void EnemyDestroyed()
    {
        if (enabledEnemies!.Items.Count == 0) SpawnEnemy();
    }
}
