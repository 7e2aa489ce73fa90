using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>
/// Layout of one stage: the anchors the rope can hook, the obstacles, and the grid of points on which
/// ordinary enemies appear.
/// </summary>
public class StageController : Component
{
    [Setting] private SceneObject? AnchorParent;
    public List<SceneObject> anchors = new();
    [Setting] private SceneObject? ObstacleParent;
    public List<SceneObject> obstacles = new();
    public List<Vector3> spawnPoints = new();
    public List<Vector3> randomSpawnPoints = new();
    // the grid has (2 × cols + 1) × (2 × rows + 1) points, one unit apart
    [SizeLimit(MaxCoord)] public int maxRowCoord = 7;
    [SizeLimit(MaxCoord)] public int maxColCoord = 3;
    public float zOffset;
    private List<Vector3>? _layout;

    /// <summary>Largest grid half-width or half-length: a 201 × 201 grid is far past any playfield.</summary>
    public const int MaxCoord = 100;

    protected override void Awake()
    {
        zOffset = Transform.Position.Z;
        GenerateGrid();
        GetStageObjects();
    }

    /// <summary>
    /// Appends the grid column by column. x stays on the world centre line whatever the stage's own x,
    /// and the far corner comes last so it is drawn only when nothing else is left.
    /// </summary>
    public void GenerateGrid()
    {
        // content is held to the limit when read; this catches values set from code, before the list grows
        if (maxColCoord > MaxCoord || maxRowCoord > MaxCoord)
            throw new InvalidOperationException($"stage '{Name}': a spawn grid of {maxColCoord} × {maxRowCoord} is past the limit of {MaxCoord} × {MaxCoord}");
        for (int c = -maxColCoord; c <= maxColCoord; c++)
            for (int r = -maxRowCoord; r <= maxRowCoord; r++)
                spawnPoints.Add(new Vector3(c, 0f, zOffset + r));
    }

    public void GetStageObjects()
    {
        AppendChildren(AnchorParent, anchors);
        AppendChildren(ObstacleParent, obstacles);
        // one list under two names: a draw through either shrinks both
        randomSpawnPoints = spawnPoints;
        _layout = new List<Vector3>(spawnPoints);
    }

    public List<SceneObject> GetStageAnchors() => anchors;

    /// <summary>Puts the whole grid back after it has been used up, keeping its order; the level's fallback
    /// when a stage spawns more mobs than it has points.</summary>
    public void RefillSpawnPoints()
    {
        _layout ??= new List<Vector3>(spawnPoints);
        spawnPoints.Clear();
        spawnPoints.AddRange(_layout);
    }

    /// <summary>Sets the parent objects from code (tests and generated stages).</summary>
    public void SetParents(SceneObject? anchorParent, SceneObject? obstacleParent)
    {
        AnchorParent = anchorParent;
        ObstacleParent = obstacleParent;
    }

    private static void AppendChildren(SceneObject? parent, List<SceneObject> into)
    {
        if (parent == null) return;
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++) into.Add(t.GetChild(i).SceneObject);
    }
}
