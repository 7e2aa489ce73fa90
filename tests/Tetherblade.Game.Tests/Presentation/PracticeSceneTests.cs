/*
 * Loads the shipped practice scenes in a headless host and checks that each has one caption and a
 * pause menu to leave by, and that the boss arena keeps its bosses apart. Load gives each host its
 * own data folder and isolated content, and runs two steps so that the scene has started before a
 * test looks at it. The caption test then reads the laid-out widgets, while the boss test keeps
 * stepping and measures positions.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Tests.Presentation;

public class PracticeSceneTests
{
    private static HeadlessHost Load(string path)
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            ContentRoot = GameSession.ShippedContent,
            ContentAssemblies = [GameContent.Assembly],
            IsolatedContent = true,
            Platform = new Platform { DataFolder = GameFixture.NewDataFolder() },
            Log = new LogBook { Sink = null, Record = true },
        });
        host.LoadScene(path);
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData("Prefabs/Arena/Scene", "PRACTICE ARENA")]
    [InlineData("Prefabs/Arena/Demo", "ARENA DEMO")]
    [InlineData("Scenes/Range", "SHOOTING RANGE")]
    [InlineData("Scenes/BossArena", "BOSS ARENA")]
    [InlineData("Prefabs/Arena/Environment", "ENVIRONMENT")]
    [InlineData("Scenes/Showcase", "SHOWCASE")]
    public void Each_practice_scene_says_what_it_shows_and_how_to_leave(string path, string title)
    {
        var host = Load(path);
        host.Ui.Layout();
        var captions = new List<string>();
        // The caption is recognised by its parent's name, not its text, so a scene with no caption
        // or with two fails at Assert.Single.
        for (int i = 0; i < host.Ui.WidgetCount; i++)
            if (host.Ui.GetWidget(i) is Label l && l.SceneObject.Transform.Parent?.SceneObject.Name == "Caption") captions.Add(l.text);
        var caption = Assert.Single(captions);
        Assert.StartsWith(title, caption);
        Assert.Contains("QUIT", caption);
        // and the way out it names is there
        Assert.NotNull(host.Scene.FindObjectOfType<PauseMenu>());
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void The_boss_arena_keeps_its_bosses_apart_so_each_reads_on_its_own()
    {
        var host = Load("Scenes/BossArena");
        var bosses = new List<EnemyController>();
        host.Scene.FindObjectsOfType(bosses);
        // The pair loops below would pass without comparing anything if no bosses were found, so
        // their number is fixed first.
        Assert.Equal(5, bosses.Count);
        for (int second = 0; second < 20; second++)
        {
            // 60 steps count as one second, so distances are sampled once a second and not in
            // between.
            host.Step(60);
            // b starts after a, so each pair is measured once and no boss against itself: 10 pairs
            // for 5 bosses.
            for (int a = 0; a < bosses.Count; a++)
                for (int b = a + 1; b < bosses.Count; b++)
                {
                    var pa = bosses[a].Transform.Position; var pb = bosses[b].Transform.Position;
                    // Height is left out, so a boss above another still counts as close to it.
                    float apart = Vector2.Distance(new Vector2(pa.X, pa.Z), new Vector2(pb.X, pb.Z));
                    Assert.True(apart > 5f, $"{bosses[a].SceneObject.Name} and {bosses[b].SceneObject.Name} only {apart:0.0} apart after {second + 1} s");
                }
        }
    }
}
