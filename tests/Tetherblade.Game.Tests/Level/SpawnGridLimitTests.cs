/*
 * Checks that a spawn grid past StageController.MaxCoord is turned down by the validator, by the
 * loading of a level and by GenerateGrid when called from code. The first two read a level written
 * by TestLevels.Content, while the last sets the fields on a bare stage. One test counts the bytes
 * its thread allocates, which is why the class belongs to the collection that runs alone.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Level;
using static Tetherblade.Game.Tests.Level.TestLevels;

namespace Tetherblade.Game.Tests.Level;

[Collection(MeasurementCollection.Name)]
public class SpawnGridLimitTests
{
    // (columns, rows): a hundred million points, and a grid whose point count does not fit in an int
    public static TheoryData<int, int> HugeGrids => new() { { 5000, 10000 }, { 50000, 50000 } };

    [Theory]
    [MemberData(nameof(HugeGrids))]
    public void The_validator_reports_a_huge_spawn_grid_as_past_its_limit(int cols, int rows)
    {
        string root = Content(new Options { Cols = cols, Rows = rows }, new[] { new[] { new Unit("Post", 2) } });

        var report = ContentValidator.ValidateAll(root);

        // The row setting is past the limit too, yet one error is expected, and it names the
        // column setting.
        var error = Assert.Single(report.Errors);
        Assert.StartsWith("Prefabs/Levels/Level_1.json: $.children[0].components[0].maxColCoord: ", error);
        Assert.Contains($"{cols} is past the limit of {StageController.MaxCoord} for maxColCoord", error);
    }

    [Fact]
    public void A_level_with_a_huge_grid_is_refused_before_its_stage_allocates_the_grid()
    {
        string root = Content(new Options { Cols = 3, Rows = 50000 }, new[] { new[] { new Unit("Post", 2) } });
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            ContentRoot = root,
            ContentAssemblies = [GameContent.Assembly],
            IsolatedContent = true,
            Log = new LogBook { Sink = null },
        });
        // Read after the host is built, so the 64 MiB allowed below (64 << 20 bytes) has to cover
        // only the loading and instantiating of the level.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<ContentException>(() => host.Content.LoadTemplate("Prefabs/Levels/Level_1")!.Instantiate(host.Scene));

        Assert.Equal(("Prefabs/Levels/Level_1.json", "$.children[0].components[0].maxRowCoord"), (e.File, e.JsonPath));
        Assert.Contains("50000 is past the limit of 100", e.Reason);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, "the grid was allocated anyway");
    }

    [Fact]
    public void A_grid_at_the_limit_is_made_whole_and_one_set_past_it_from_code_is_refused_before_it_grows()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Log = new LogBook { Sink = null } });
        var stage = host.Scene.CreateObject("Stage").AddComponent<StageController>();
        // GenerateGrid adds to the list, so points already there would spoil the count.
        stage.spawnPoints.Clear();
        stage.maxColCoord = StageController.MaxCoord;
        stage.maxRowCoord = StageController.MaxCoord;

        stage.GenerateGrid();
        // Coordinates run from -MaxCoord to MaxCoord with zero between them: a limit of 100 gives
        // 201 a side and 40401 points.
        int side = 2 * StageController.MaxCoord + 1;
        Assert.Equal(side * side, stage.spawnPoints.Count);

        // Emptied again so that an empty list after the exception shows that no point was added
        // before the refusal.
        stage.spawnPoints.Clear();
        stage.maxRowCoord = 1_000_000;
        var e = Assert.Throws<InvalidOperationException>(stage.GenerateGrid);
        Assert.Contains("past the limit", e.Message);
        Assert.Empty(stage.spawnPoints);
    }
}
