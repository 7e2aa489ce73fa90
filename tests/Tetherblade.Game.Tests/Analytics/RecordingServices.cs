/*
 * Records calls to the analytics client and the social SDK as plain text lines, so a test can
 * compare what was reported and in which order. Both fakes get the same list in the constructor,
 * which keeps the order across the two services, and Services bundles them for the code under
 * test. The social fake finishes its start-up only when the test calls CompleteInit.
 */
using System.Globalization;
using Tetherblade.Game.Analytics;

namespace Tetherblade.Game.Tests.Analytics;

/// <summary>Fakes of both outside services that write every call, in order, to one shared list.</summary>
public sealed class RecordingServices
{
    public readonly List<string> Calls = new();
    public readonly Analytics AnalyticsFake;
    public readonly Social SocialFake;

    public RecordingServices()
    {
        AnalyticsFake = new Analytics(Calls);
        SocialFake = new Social(Calls);
        Services = new AnalyticsServices(AnalyticsFake, SocialFake);
    }

    public AnalyticsServices Services { get; }

    /// <summary>The calls that report rounds, without the start-up calls.</summary>
    public List<string> RoundCalls() => Calls.FindAll(c => c.Contains("progression") || c.Contains("round_"));

    public sealed class Analytics : IAnalyticsClient
    {
        private readonly List<string> _calls;
        public Analytics(List<string> calls) => _calls = calls;
        public void Initialize() => _calls.Add("analytics.initialize");
        public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
            _calls.Add($"analytics.progression {status} {progression01} {progression02}");
        public void DesignEvent(string eventName) => _calls.Add($"analytics.design {eventName}");
        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine, so expected
        /// strings can be written literally.
        /// </summary>
        public void DesignEvent(string eventName, float eventValue) =>
            _calls.Add($"analytics.design {eventName} {eventValue.ToString(CultureInfo.InvariantCulture)}");
    }

    public sealed class Social : ISocialSdk
    {
        private readonly List<string> _calls;
        private Action? _callback;
        public Social(List<string> calls) => _calls = calls;
        /// <summary>
        /// Settable, so a test can also begin with an SDK that is already initialised.
        /// </summary>
        public bool IsInitialized { get; set; }
        /// <summary>
        /// Only stores the callback; a second Init before completion replaces the first one.
        /// </summary>
        public void Init(Action onInitComplete) { _calls.Add("social.init"); _callback = onInitComplete; }
        public void ActivateApp() => _calls.Add("social.activateApp");

        public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
        {
            string sum = valueToSum.HasValue ? " sum=" + valueToSum.Value.ToString(CultureInfo.InvariantCulture) : "";
            string args = "";
            // The type name is added so that the number 2 and the text "2" differ in the record:
            // level=2(Int32) against level=2(String). Null parameters add nothing.
            if (parameters != null)
                foreach (var p in parameters) args += $" {p.Key}={p.Value}({p.Value.GetType().Name})";
            _calls.Add($"social.event {logEvent}{sum}{args}");
        }

        /// <summary>Finishes the initialisation as the real SDK would, some time later.</summary>
        public void CompleteInit()
        {
            // The flag is set first so that the callback already sees an initialised SDK. The
            // callback is cleared before it runs, so a second call does not repeat it and an Init
            // made from inside it is kept.
            IsInitialized = true;
            var c = _callback;
            _callback = null;
            c?.Invoke();
        }
    }
}
