using System.Globalization;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Analytics;

/// <summary>
/// The one door to the analytics service and the social SDK: starts both and reports every round's start,
/// end and failure with its level and attempt. Also passes the record store and key-value settings through.
/// The services are the current scene's <see cref="AnalyticsServices"/>.
/// </summary>
public static class Tamsor
{
    private static Action? _initCallback;

    public static void Init()
    {
        var services = Services();
        if (services.Social.IsInitialized) services.Social.ActivateApp();
        else services.Social.Init(_initCallback ??= OnSocialInitialised);
        services.Analytics.Initialize();
    }

    // Runs when the SDK has finished starting, on whichever scene is current then.
    private static void OnSocialInitialised() => Services().Social.ActivateApp();

    public static void FireRoundStartEvent(int level, int attempt) => RoundEvent(level, attempt, ProgressionStatus.Start, "round_start");

    public static void FireRoundEndEvent(int level, int attempt) => RoundEvent(level, attempt, ProgressionStatus.Complete, "round_end");

    public static void FireRoundFailEvent(int level, int attempt) => RoundEvent(level, attempt, ProgressionStatus.Fail, "round_fail");

    public static void FireSingleEvent(string singleEvent)
    {
        var services = Services();
        services.Analytics.DesignEvent(singleEvent);
        services.Social.LogAppEvent(singleEvent, null, null);
    }

    public static void FireSingleEvent(string singleEvent, float eventValue)
    {
        var services = Services();
        services.Analytics.DesignEvent(singleEvent, eventValue);
        services.Social.LogAppEvent(singleEvent, eventValue, null);
    }

    public static void SaveUserData<T>(string key, T value) where T : class => SettingsUtils.Save(key, value);

    public static T? GetUserData<T>(string key) where T : class => SettingsUtils.Load<T>(key);

    public static void SavePrefData(string key, int value) => SettingsUtils.SaveToPref(key, value);

    public static string GetPrefStringData(string key) => SettingsUtils.GetStringFromPrefs(key);

    public static int GetPrefIntData(string key) => SettingsUtils.GetIntFromPrefs(key);

    private static void RoundEvent(int level, int attempt, ProgressionStatus status, string eventName)
    {
        var services = Services();
        services.Analytics.ProgressionEvent(status,
            level.ToString(CultureInfo.InvariantCulture),
            attempt.ToString(CultureInfo.InvariantCulture));
        var parameters = new Dictionary<string, object>(2) { ["level"] = level, ["attempt"] = attempt };
        services.Social.LogAppEvent(eventName, null, parameters);
    }

    private static AnalyticsServices Services() =>
        AnalyticsServices.For(Scene.Current ?? throw new InvalidOperationException("analytics need a current scene"));
}
