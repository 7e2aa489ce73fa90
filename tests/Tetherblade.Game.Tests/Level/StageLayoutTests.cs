/*
 * Checks what a StageController makes of its settings, namely the spawn grid and the anchor list,
 * and how Sorter orders stages by distance. MakeStage sets a stage up while the scene's assembly
 * is open and closes it afterwards; the stage builds its lists from the finished settings, and the
 * tests read them.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Tests.Level;

public class StageLayoutTests
{
    /// <summary>
    /// The column and row numbers are half extents. The obstacle side of SetParents gets null, and
    /// the anchor test expects an empty obstacle list from that.
    /// </summary>
    private static StageController MakeStage(Scene scene, Vector3 at, int cols = 3, int rows = 7, int anchorCount = 0, SceneObject? parent = null)
    {
        // Holds the stage's start-up back until EndAssembly, so that the grid is made from the
        // position and extents set below and not from the defaults.
        scene.BeginAssembly();
        var obj = scene.CreateObject("Stage", parent);
        obj.Transform.Position = at;
        var anchors = scene.CreateObject("Anchors", obj);
        for (int i = 0; i < anchorCount; i++)
        {
            var a = scene.CreateObject("Anchor" + i, anchors);
            scene.CreateObject("Deeper", a); // grandchildren are not anchors
        }
        var stage = obj.AddComponent<StageController>();
        stage.maxColCoord = cols;
        stage.maxRowCoord = rows;
        stage.SetParents(anchors, null);
        scene.EndAssembly();
        return stage;
    }

    /// <summary>
    /// The count is (2 × cols + 1) × (2 × rows + 1): 3 and 7 give 7 × 15 = 105, and 0 and 0 give
    /// the single centre point. A negative extent gives an empty grid, not an error.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 105)]
    [InlineData(0, 0, 1)]
    [InlineData(1, 2, 15)]
    [InlineData(-1, 7, 0)]
    [InlineData(3, -1, 0)]
    public void Grid_size_follows_the_half_extents(int cols, int rows, int expected)
    {
        var stage = MakeStage(new Scene(), new Vector3(0, 0, 20), cols, rows);
        Assert.Equal(expected, stage.spawnPoints.Count);
    }

    [Fact]
    public void Grid_runs_column_by_column_on_world_x_around_the_stage_z()
    {
        // a stage off the centre line still gets x from -3 to 3
        var stage = MakeStage(new Scene(), new Vector3(10, 2, 30));
        var pts = stage.spawnPoints;
        Assert.Equal(30f, stage.zOffset);
        Assert.Equal(new Vector3(-3, 0, 23), pts[0]);
        Assert.Equal(new Vector3(-3, 0, 24), pts[1]);
        // A column holds 2 × 7 + 1 = 15 points, with z from 30 - 7 = 23 to 30 + 7 = 37, so index
        // 15 opens the second column. The stage's own x of 10 and y of 2 do not enter into it.
        Assert.Equal(new Vector3(-2, 0, 23), pts[15]);
        Assert.Equal(new Vector3(3, 0, 37), pts[^1]);
        foreach (var p in pts)
        {
            Assert.InRange(p.X, -3f, 3f);
            Assert.Equal(0f, p.Y);
        }
    }

    [Fact]
    public void Authored_points_stay_ahead_of_the_grid_and_both_names_share_one_list()
    {
        var scene = new Scene();
        scene.BeginAssembly();
        var obj = scene.CreateObject("Stage");
        var stage = obj.AddComponent<StageController>();
        stage.spawnPoints.Add(new Vector3(9, 9, 9));
        stage.randomSpawnPoints.Add(new Vector3(1, 1, 1)); // dropped when the alias is made
        stage.maxColCoord = 0;
        stage.maxRowCoord = 0;
        scene.EndAssembly();

        // With both extents at 0 and the stage at the origin, the grid adds just the zero vector
        // after the authored point.
        Assert.Equal(new[] { new Vector3(9, 9, 9), Vector3.Zero }, stage.spawnPoints);
        Assert.Same(stage.spawnPoints, stage.randomSpawnPoints);
        stage.randomSpawnPoints.RemoveAt(0);
        Assert.Single(stage.spawnPoints);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Anchors_are_the_direct_children_of_the_anchor_parent(int count)
    {
        var stage = MakeStage(new Scene(), Vector3.Zero, anchorCount: count);
        var anchors = stage.GetStageAnchors();
        // The getter hands out the stage's own list, not a copy, so a caller that changes it
        // changes the stage.
        Assert.Same(stage.anchors, anchors);
        Assert.Equal(count, anchors.Count);
        for (int i = 0; i < count; i++) Assert.Equal("Anchor" + i, anchors[i].Name);
        Assert.Empty(stage.obstacles);
    }

    /// <summary>
    /// The distances are 40, 20, 0 and 20. The two ties lie on different axes, and tieA must stay
    /// ahead of tieB as in the input, so the sort has to be stable.
    /// </summary>
    [Fact]
    public void Stages_sort_nearest_first_and_ties_keep_their_order()
    {
        var scene = new Scene();
        var far = MakeStage(scene, new Vector3(0, 0, 40));
        var tieA = MakeStage(scene, new Vector3(0, 0, 20));
        var near = MakeStage(scene, new Vector3(0, 0, 0));
        var tieB = MakeStage(scene, new Vector3(20, 0, 0));
        var input = new List<StageController> { far, tieA, near, tieB };

        var sorted = Sorter.SortByDistance(input, Vector3.Zero);

        Assert.Equal(new[] { near, tieA, tieB, far }, sorted);
        Assert.Equal(new[] { far, tieA, near, tieB }, input); // input untouched
        Assert.NotSame(input, sorted);
        Assert.Empty(Sorter.SortByDistance(new List<StageController>(), Vector3.Zero));
    }
}
