/*
 * Turns each analytics call into name/value pairs and passes them at once to the shared sink,
 * keeping no state, so no call depends on Initialize having run.
 */
namespace Tetherblade.Game.Analytics;

/// <summary>The desktop analytics client: every call becomes a line in the local event log.</summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient
{
    private const string Service = "analytics";
    private readonly EventLineSink _sink;

    public LocalAnalyticsClient(EventLineSink sink) => _sink = sink;

    public void Initialize() => _sink.Append(Service, "initialize");

    /// <summary>
    /// The status is logged by its enum name, such as "Complete", so renaming a member changes the
    /// log.
    /// </summary>
    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        _sink.Append(Service, "progression", ("status", status.ToString()), ("progression01", progression01), ("progression02", progression02));

    public void DesignEvent(string eventName) => _sink.Append(Service, "design", ("eventName", eventName));

    /// <summary>
    /// The value must be finite, since the JSON writer rejects NaN and infinity.
    /// </summary>
    public void DesignEvent(string eventName, float eventValue) =>
        _sink.Append(Service, "design", ("eventName", eventName), ("eventValue", eventValue));
}
