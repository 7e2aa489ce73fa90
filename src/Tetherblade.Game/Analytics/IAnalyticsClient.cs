namespace Tetherblade.Game.Analytics;

/// <summary>The analytics service: progression events for rounds and free-form design events.</summary>
public interface IAnalyticsClient
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression01, string progression02);
    void DesignEvent(string eventName);
    void DesignEvent(string eventName, float eventValue);
}
