namespace Tetherblade.Game.Analytics;

/// <summary>The social-network SDK: app activation and named app events with parameters.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialising; calls <paramref name="onInitComplete"/> when done, possibly on a later frame.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    /// <summary>Logs an app event; parameters are reported in the order the map enumerates them.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
