using Tetherblade.Engine;

namespace Tetherblade.Game.Analytics;

/// <summary>
/// The desktop social SDK: calls go to the local event log. Like a real SDK its initialisation finishes on
/// a later frame, and only then calls back.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    private const string Service = "social";
    private readonly Scene _scene;
    private readonly EventLineSink _sink;
    private Action? _pendingCallback;
    private SdkPump? _pump;

    public LocalSocialSdk(Scene scene, EventLineSink sink)
    {
        _scene = scene;
        _sink = sink;
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        _sink.Append(Service, "init");
        _pendingCallback += onInitComplete;
        if (_pump == null || _pump.IsDestroyed)
        {
            var host = _scene.CreateObject("SocialSdk");
            _pump = host.AddComponent<SdkPump>();
        }
        _pump.Owner = this;
        _pump.Enabled = true;
        _pump.StartFrame = _scene.Clock.FrameCount;
    }

    public void ActivateApp() => _sink.Append(Service, "activateApp");

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        _sink.Append(Service, "logAppEvent", ("logEvent", logEvent), ("valueToSum", valueToSum), ("parameters", parameters));

    internal void Complete()
    {
        IsInitialized = true;
        _sink.Append(Service, "initComplete");
        var callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke();
    }

    /// <summary>Finishes a pending initialisation on the first frame after the one that asked for it.</summary>
    internal sealed class SdkPump : Component
    {
        public LocalSocialSdk? Owner;
        public int StartFrame;

        protected override void Update()
        {
            if (Owner == null || Scene.Clock.FrameCount <= StartFrame) return;
            var owner = Owner;
            Owner = null;
            Enabled = false;
            owner.Complete();
        }
    }
}
