/*
 * Reports content mistakes that would otherwise show up as exceptions or misplaced enemies during
 * play. Check takes the first object of a resource that is not a scene and picks the work by path
 * and component: paths under the enemy folder go to CheckEnemy, and a root with a LevelController
 * goes to CheckLevel, which passes each gate to CheckGate. Checking carries on after most errors,
 * so one pass can report several. No state is kept between calls.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Level;

/// <summary>
/// What the level controller relies on without checking: one stage object, camera mark and wave list per
/// stage, a gate per stage boundary with its live zone, spawn grids big enough for every mob, and enemy
/// templates that are enemies.
/// </summary>
public sealed class LevelConsistencyRule : IContentRule
{
    public void Check(ContentCheck check)
    {
        if (check.IsScene || check.Objects.Count == 0) return;
        var root = check.Objects[0];
        if (check.ResourcePath.StartsWith("Prefabs/Enemies/", StringComparison.Ordinal)) CheckEnemy(check, root);
        var level = root.GetComponent<LevelController>();
        // A LevelController is checked wherever it is found; its absence is an error only under
        // the level folder.
        if (level == null)
        {
            if (check.ResourcePath.StartsWith("Prefabs/Levels/", StringComparison.Ordinal))
                check.Error("a level template's root must carry a LevelController");
            return;
        }
        CheckLevel(check, root, level);
    }

    private static void CheckLevel(ContentCheck check, SceneObject root, LevelController level)
    {
        // StageController builds grid x from the column number alone, so a moved or turned root
        // would shift the stage objects but not the columns of mobs. The comparison is exact,
        // without tolerance.
        if (root.Transform.LocalPosition != Vector3.Zero || root.Transform.LocalRotation != Quaternion.Identity)
            check.Error("the level root must stand at the origin without rotation: the spawn grid is in world coordinates");

        var stages = level.stages ?? Array.Empty<Stage>();
        // practice fields elsewhere may run a controller without waves; a numbered level needs stages
        if (stages.Length == 0 && check.ResourcePath.StartsWith("Prefabs/Levels/", StringComparison.Ordinal))
            check.Error("the level has no stages");

        // Same search and sort as LevelController.GetStageControllers, direct children by distance
        // from the origin, so index s below pairs a stage with the object it gets in play. Surplus
        // stage objects are accepted.
        var stageObjects = new List<StageController>();
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var s = t.GetChild(i).SceneObject.GetComponent<StageController>();
            if (s != null) stageObjects.Add(s);
        }
        stageObjects = Sorter.SortByDistance(stageObjects, Vector3.Zero);
        if (stageObjects.Count < stages.Length)
            check.Error($"{stages.Length} stages but {stageObjects.Count} stage objects among the root's direct children");

        var marks = level.cameraPositions ?? Array.Empty<SceneObject>();
        if (marks.Length < stages.Length) check.Error($"{stages.Length} stages but {marks.Length} camera positions");
        for (int i = 0; i < marks.Length; i++)
            if (marks[i] == null) check.Error($"camera position {i} is not set");

        var gates = level.gates ?? Array.Empty<GateController>();
        // The last stage ends in the win and opens no gate: 3 stages need 2. Extra gates are
        // allowed but still checked below.
        if (gates.Length < stages.Length - 1) check.Error($"{stages.Length} stages need {stages.Length - 1} gates, found {gates.Length}");
        for (int i = 0; i < gates.Length; i++) CheckGate(check, i, gates[i]);

        for (int s = 0; s < stages.Length; s++)
        {
            var stage = stages[s];
            if (stage == null) { check.Error($"stage {s} is not set"); continue; }
            // LevelController.Update reads the wave at index 0 as soon as a stage spawns, which
            // throws on an empty list.
            if (stage.waves.Count == 0) check.Error($"stage {s} ({stage.Name}) has no waves");
            // Summed over all waves because a drawn grid point is not returned between waves. Two
            // waves of 50 mobs fit the default grid of 7 × 15 = 105 points; two of 60 do not.
            // Bosses take no point.
            long mobs = 0;
            for (int w = 0; w < stage.waves.Count; w++)
            {
                var wave = stage.waves[w];
                if (wave == null) { check.Error($"stage {s} wave {w} is not set"); continue; }
                for (int u = 0; u < wave.units.Count; u++)
                {
                    var unit = wave.units[u];
                    string where = $"stage {s} ({stage.Name}) wave {w} ({wave.Name}) unit {u}";
                    if (unit.enemyTemplate == null) { check.Error($"{where} names no enemy template"); continue; }
                    if (unit.count < 0) check.Error($"{where} has a negative count");
                    // Clamped so that a negative count, reported above, cannot hide the mobs of
                    // other units.
                    if (unit.type == WaveUnit.UnitType.Mob) mobs += Math.Max(0, unit.count);
                }
            }
            // A stage without its object was already reported by the count comparison above.
            if (s < stageObjects.Count)
            {
                long points = GridPoints(stageObjects[s]);
                if (mobs > points)
                    check.Error($"stage {s} ({stage.Name}) spawns {mobs} mobs over the level but its grid '{stageObjects[s].Name}' has {points} points");
            }
        }
    }

    /// <summary>Points the stage will have once awake: the authored ones plus the grid.</summary>
    public static long GridPoints(StageController stage)
    {
        // Call this before the stage wakes: GenerateGrid appends to spawnPoints, so afterwards the
        // grid would be counted twice.
        long cols = stage.maxColCoord, rows = stage.maxRowCoord;
        // A negative half-size leaves GenerateGrid's loops empty, hence 0. Without the test, -2
        // and -2 would give -3 × -3 = 9 points.
        long grid = cols < 0 || rows < 0 ? 0 : (2 * cols + 1) * (2 * rows + 1);
        return stage.spawnPoints.Count + grid;
    }

    private static void CheckGate(ContentCheck check, int index, GateController? gate)
    {
        if (gate == null) { check.Error($"gate {index} is not set"); return; }
        var zone = gate.gateTrigger;
        if (zone == null)
        {
            // An unset field is not yet an error: the first direct child with the trigger's name
            // stands in for it.
            var t = gate.Transform;
            for (int i = 0; i < t.ChildCount && zone == null; i++)
                if (t.GetChild(i).Name == GateController.TriggerChildName) zone = t.GetChild(i).SceneObject;
        }
        if (zone == null) { check.Error($"gate {index} ('{gate.Name}') has no trigger zone"); return; }
        if (!GameLayers.Current.Gate.Contains(zone)) check.Error($"gate {index}'s trigger zone is not on the layer \"{GameLayers.GateName}\"");
        if (zone.GetComponent<GateTrigger>() == null) check.Error($"gate {index}'s trigger zone has no GateTrigger");
        var collider = zone.GetComponent<Collider>();
        if (collider == null || !collider.isTrigger) check.Error($"gate {index}'s trigger zone has no trigger collider");
        var animator = gate.GetComponent<Animator>();
        if (animator?.controller == null) check.Error($"gate {index} has no animation controller");
        else if (!HasBool(animator.controller, "IsOpen")) check.Error($"gate {index}'s animation controller has no bool \"IsOpen\"");
    }

    private static bool HasBool(AnimatorController controller, string name)
    {
        for (int i = 0; i < controller.parameters.Count; i++)
            if (controller.parameters[i].name == name && controller.parameters[i].type == AnimatorParameterType.Bool) return true;
        return false;
    }

    private static void CheckEnemy(ContentCheck check, SceneObject root)
    {
        // LevelController.CreateInstance throws when the root lacks this component, which would
        // break pool building as the level starts.
        if (root.GetComponent<EnemyController>() == null) check.Error("an enemy template's root must carry an EnemyController");
        var kinds = new List<EnemyAI>();
        root.GetComponents(kinds);
        // Both none and several are errors; the count includes each component derived from EnemyAI
        // on the root.
        if (kinds.Count != 1) check.Error($"an enemy template's root must carry exactly one behaviour, found {kinds.Count}");
        if (root.Tag != "Enemy") check.Error("an enemy's body must carry the tag \"Enemy\"");
        if (!GameLayers.Current.Enemy.Contains(root)) check.Error($"an enemy's body must lie on the layer \"{GameLayers.EnemyName}\"");
    }
}
