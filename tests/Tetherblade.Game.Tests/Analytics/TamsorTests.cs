/*
 * Checks which calls Tamsor's static methods make on the analytics service and the social SDK, and
 * in what order. Some tests put fakes in the scene that append every call to one shared list, so
 * the order across both services can be compared. The others run the local services, which write
 * each call as a JSON line to analytics/events.jsonl in the scene's data folder. In both cases the
 * scene has to exist before Tamsor is called, because its methods take no scene argument.
 */
using System.Text.Json;
using Tetherblade.Engine;
using Tetherblade.Game.Analytics;

namespace Tetherblade.Game.Tests.Analytics;

public class TamsorTests
{
    [Fact]
    public void Init_starts_the_sdk_without_waiting_and_activates_the_app_when_it_calls_back()
    {
        var (_, services) = GameFixture.SceneWithFakes();

        Tamsor.Init();
        Assert.Equal(new[] { "social.init", "analytics.initialize" }, services.Calls);

        // Activation hangs on this callback: until it runs, the list must hold the two start-up
        // calls and nothing else.
        services.SocialFake.CompleteInit();
        Assert.Equal(new[] { "social.init", "analytics.initialize", "social.activateApp" }, services.Calls);

        // a later start with the SDK up only activates again
        services.Calls.Clear();
        Tamsor.Init();
        Assert.Equal(new[] { "social.activateApp", "analytics.initialize" }, services.Calls);
    }

    /// <summary>
    /// Each row holds a delegate, so the event fires inside the test, after the fakes are in place.
    /// The expected text includes the parameter's runtime type, so sending 1 as a string or a long
    /// would fail. Level -2 shows that numbers pass through unclamped.
    /// </summary>
    public static TheoryData<Action, string[]> RoundEvents => new()
    {
        { () => Tamsor.FireRoundStartEvent(1, 1), ["analytics.progression Start 1 1", "social.event round_start level=1(Int32) attempt=1(Int32)"] },
        { () => Tamsor.FireRoundEndEvent(3, 5), ["analytics.progression Complete 3 5", "social.event round_end level=3(Int32) attempt=5(Int32)"] },
        { () => Tamsor.FireRoundFailEvent(-2, 40), ["analytics.progression Fail -2 40", "social.event round_fail level=-2(Int32) attempt=40(Int32)"] },
        { () => Tamsor.FireSingleEvent("shop"), ["analytics.design shop", "social.event shop"] },
        { () => Tamsor.FireSingleEvent("coins", 2.5f), ["analytics.design coins 2.5", "social.event coins sum=2.5"] },
    };

    [Theory]
    [MemberData(nameof(RoundEvents))]
    public void Each_event_reaches_analytics_first_then_the_sdk_with_its_exact_names_and_parameters(Action fire, string[] expected)
    {
        var (_, services) = GameFixture.SceneWithFakes();
        fire();
        Assert.Equal(expected, services.Calls);
    }

    [Fact]
    public void Key_value_pass_throughs_store_and_read_back_with_empty_and_zero_for_missing_keys()
    {
        var scene = GameFixture.EmptyScene();
        Assert.Equal("", Tamsor.GetPrefStringData("name"));
        Assert.Equal(0, Tamsor.GetPrefIntData("coins"));

        Tamsor.SavePrefData("coins", 12);
        // Written straight to the platform's settings, so the read below proves Tamsor uses that
        // same store and the bare key.
        scene.Platform.Settings.SetString("name", "Ann");
        Assert.Equal(12, Tamsor.GetPrefIntData("coins"));
        Assert.Equal("Ann", Tamsor.GetPrefStringData("name"));
    }

    /// <summary>
    /// Rereads the whole log on each call, so indexes count from the scene's first event. The
    /// documents are left undisposed because the returned elements still read from them.
    /// </summary>
    private static List<JsonElement> EventLines(Scene scene)
    {
        string path = Path.Combine(scene.Platform.DataFolder, "analytics", "events.jsonl");
        var lines = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(path)) lines.Add(JsonDocument.Parse(line).RootElement);
        return lines;
    }

    private static string Describe(JsonElement e) => $"{e.GetProperty("service").GetString()}.{e.GetProperty("operation").GetString()}";

    [Fact]
    public void The_local_services_write_one_line_per_call_and_the_sdk_finishes_starting_on_a_later_frame()
    {
        var scene = GameFixture.EmptyScene();

        Tamsor.Init();
        Assert.Equal(new[] { "social.init", "analytics.initialize" }, EventLines(scene).ConvertAll(Describe));
        Assert.False(AnalyticsServices.For(scene).Social.IsInitialized);

        // The SDK's completion arrives during this step, which adds the initComplete and
        // activateApp lines ahead of the round event.
        scene.Step(1f / 60f);
        Assert.True(AnalyticsServices.For(scene).Social.IsInitialized);
        Tamsor.FireRoundStartEvent(1, 1);

        var lines = EventLines(scene);
        Assert.Equal(new[] { "social.init", "analytics.initialize", "social.initComplete", "social.activateApp", "analytics.progression", "social.logAppEvent" },
            lines.ConvertAll(Describe));
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
        var progression = lines[4].GetProperty("arguments");
        Assert.Equal(("Start", "1", "1"), (progression.GetProperty("status").GetString(), progression.GetProperty("progression01").GetString(), progression.GetProperty("progression02").GetString()));
        var appEvent = lines[5].GetProperty("arguments");
        Assert.Equal("round_start", appEvent.GetProperty("logEvent").GetString());
        Assert.Equal(JsonValueKind.Null, appEvent.GetProperty("valueToSum").ValueKind);
        // Raw text pins the order of the parameters and keeps them numbers, while the progression
        // values above are strings.
        Assert.Equal("""{"level":1,"attempt":1}""", appEvent.GetProperty("parameters").GetRawText());

        // a second start-up with the SDK up activates at once
        Tamsor.Init();
        // Six lines were there already, so the second start's two calls are at indexes 6 and 7.
        Assert.Equal(new[] { "social.activateApp", "analytics.initialize" }, EventLines(scene).GetRange(6, 2).ConvertAll(Describe));
    }

    [Fact]
    public void An_unwritable_event_log_costs_one_warning_and_play_goes_on()
    {
        var scene = GameFixture.EmptyScene();
        string folder = Path.Combine(scene.Platform.DataFolder, "analytics");
        GameFixture.MakeUnwritable(folder, "events.jsonl");

        Tamsor.FireRoundStartEvent(1, 1);
        Tamsor.FireRoundEndEvent(1, 1);

        // Two events were fired, yet exactly one line may carry the warning.
        Assert.Single(scene.Log.Lines, l => l.Contains("analytics events cannot be written"));
        Assert.Equal(0, scene.Log.ErrorCount);
    }
}
