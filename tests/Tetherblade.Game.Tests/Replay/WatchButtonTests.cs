/*
 * Plays level 1 to the win screen and checks that the WATCH button is there only when the host has
 * a replay viewer. The button is pressed through the simulated pointer, so layout, hit testing and
 * the click handler are all exercised.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Autoplay;
using Tetherblade.Game.Replay;

namespace Tetherblade.Game.Tests.Replay;

public class WatchButtonTests
{
    /// <summary>
    /// Notes the requested paths and shows nothing, so the game stays on its win screen.
    /// </summary>
    private sealed class Viewer : IReplayViewer
    {
        public readonly List<string> Asked = new();
        public void Watch(string path) => Asked.Add(path);
    }

    private static Button? LaidOutWatch(GameSession s)
    {
        // Layout runs first so the widget has its place when the caller asks for its screen
        // centre.
        s.Ui.Layout();
        for (int i = 0; i < s.Ui.WidgetCount; i++)
            if (s.Ui.GetWidget(i) is Button { text: "WATCH" } b) return b;
        return null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_win_screen_offers_the_round_just_won_where_the_host_can_show_it(bool hostShowsReplays)
    {
        var viewer = new Viewer();
        var s = GameSession.Start(seed: 1, platformSetup: p => { if (hostShowsReplays) p.ReplayViewer = viewer; });
        Autoplayer.Attach(s.Scene, s.Host.Pointer);
        Assert.True(s.Host.StepUntil(() => s.ShownScreen() == "win", 60 * 120), "level 1 was not won");

        var watch = LaidOutWatch(s);
        if (!hostShowsReplays)
        {
            Assert.Null(watch);
            return;
        }
        Assert.NotNull(watch);
        Assert.True(watch.interactable);
        s.Host.Pointer.Position = s.Ui.ScreenCenterOf(watch);
        // Press and release are given a step each, so the interface sees them as two separate
        // changes that make one click.
        s.Host.Pointer.Press();
        s.Step();
        s.Host.Pointer.Release();
        s.Step();

        string file = Assert.Single(viewer.Asked);
        Assert.Equal(ReplayFolder.List(s.DataFolder)[0], file);
        var header = RecordingFile.Read(file).Header;
        Assert.Equal((1, Tetherblade.Game.Core.RoundOutcome.Won), (header.Level, header.Outcome));
        Assert.Equal("win", s.ShownScreen());
    }
}
