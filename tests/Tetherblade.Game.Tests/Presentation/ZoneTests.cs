/*
 * Starts sessions at chosen levels and compares the zone attached to the current level with what
 * the scene, the save file and the start screen show. The expected colours are read from the
 * level's own zone, so retuning a look needs no change here, while zone numbers and names are
 * fixed in the rows. A second test checks that the zones differ from one another.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Level;
using Tetherblade.Game.Presentation;
using Tetherblade.Game.Tests.Level;
using EngineCamera = Tetherblade.Engine.Camera;

namespace Tetherblade.Game.Tests.Presentation;

/// <summary>A level comes up in its zone: the light and sky are the zone's, the save records the zone and
/// the start screen names it with the campaign's progress.</summary>
public class ZoneTests
{
    [Theory]
    [InlineData(1, 1, "GREEN MEADOW")]
    [InlineData(12, 2, "FROST FIELDS")]
    [InlineData(16, 3, "SUNKEN LAGOON")]
    [InlineData(30, 4, "IRON FORTRESS")]
    public void A_level_brings_its_zones_look_into_the_scene_the_save_and_the_start_screen(int levelNumber, int zone, string name)
    {
        var (s, _) = LevelPlaythroughTests.Session(levelNumber);
        s.Step();
        var look = LevelZone.Of(s.Data.CurrentLevel)!.zone!;
        Assert.Equal(zone, look.number);
        Assert.Equal(zone, s.Data.Zone);
        Assert.Contains($"\"zone\":{zone}", s.SaveFile);

        var light = s.Scene.FindObjectOfType<DirectionalLight>()!;
        Assert.Equal((look.lightColor, look.ambientColor), (light.color, light.ambientColor));
        var cameras = new List<EngineCamera>();
        s.Scene.FindObjectsOfType(cameras);
        // Single throws unless exactly one camera carries the tag, so a second main camera fails
        // here too.
        Assert.Equal(look.skyColor, cameras.Single(c => c.SceneObject.Tag == "MainCamera").backgroundColor);

        var start = s.UI.startScreen!.GetComponent<StartScreenUI>()!;
        Assert.Equal($"LEVEL {levelNumber} / {GameSession.LastLevel()}", start.levelLabel!.text);
        Assert.Equal(name, start.zoneLabel!.text);
    }

    [Fact]
    public void The_four_zones_have_looks_of_their_own()
    {
        var looks = new List<Zone>();
        // One level from each zone. Four distinct values among four looks mean that no two zones
        // share a number, sky colour or name.
        foreach (int level in new[] { 1, 8, 16, 23 })
        {
            var (s, _) = LevelPlaythroughTests.Session(level);
            looks.Add(LevelZone.Of(s.Data.CurrentLevel)!.zone!);
        }
        Assert.Equal(4, looks.Select(z => z.number).Distinct().Count());
        Assert.Equal(4, looks.Select(z => z.skyColor).Distinct().Count());
        Assert.Equal(4, looks.Select(z => z.zoneName).Distinct().Count());
    }
}
