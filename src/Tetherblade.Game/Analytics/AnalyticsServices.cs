using Tetherblade.Engine;

namespace Tetherblade.Game.Analytics;

/// <summary>
/// The two outside services the round reports go to, held per scene so a test's fakes never reach another
/// scene. A scene without one gets the local sinks that write into its data folder.
/// </summary>
public sealed class AnalyticsServices
{
    public AnalyticsServices(IAnalyticsClient analytics, ISocialSdk social)
    {
        Analytics = analytics;
        Social = social;
    }

    public IAnalyticsClient Analytics { get; }
    public ISocialSdk Social { get; }

    public static AnalyticsServices For(Scene scene)
    {
        var services = scene.TryGetService<AnalyticsServices>();
        if (services != null) return services;
        var sink = new EventLineSink(scene);
        services = new AnalyticsServices(new LocalAnalyticsClient(sink), new LocalSocialSdk(scene, sink));
        scene.SetService(services);
        return services;
    }
}
