/*
 * Guards the rule that a scene in steady state allocates no managed memory per frame. Fifty busy
 * objects keep tasks, delayed calls, transforms and a singleton lookup going while a blinker
 * toggles a small pooled tree; after a warm-up, 600 frames are measured.
 */
using System.Numerics;

namespace Tetherblade.Engine.Tests.Core;

public class FrameAllocationTests
{
    private sealed class Busy : Component
    {
        private readonly Func<bool> _even;
        private int _frames;

        /// <summary>
        /// The delegate is built once and kept, since a new one in each wait would itself allocate
        /// and spoil the measurement.
        /// </summary>
        public Busy() => _even = () => (_frames & 1) == 0;

        protected internal override void Start()
        {
            StartTask(EveryFrame());
            StartTask(EveryTenth());
            StartTask(OnEvenFrames());
            Invoke(nameof(Pulse), 0.05f);
        }

        protected internal override void FixedUpdate() => Transform.Position += Transform.Forward * Time.DeltaTime;
        protected internal override void Update()
        {
            _frames++;
            Transform.Rotate(new Vector3(0, 2, 0));
            _ = Singleton<Busy>.Instance;
        }
        protected internal override void LateUpdate() => _ = Transform.GetChild(0).Position;

        /// <summary>
        /// Books itself again, so one delayed call per Busy stays pending.
        /// </summary>
        public void Pulse() => Invoke(nameof(Pulse), 0.05f);

        /// <summary>
        /// These iterators loop without end, so the objects made in Start serve for the whole run.
        /// </summary>
        private IEnumerator<Wait> EveryFrame() { while (true) yield return Wait.NextFrame; }
        private IEnumerator<Wait> EveryTenth() { while (true) yield return Wait.Seconds(0.1f); }
        private IEnumerator<Wait> OnEvenFrames() { while (true) yield return Wait.Until(_even); }
    }

    /// <summary>Switches a pooled object off and on, as pools do.</summary>
    private sealed class Blinker : Component
    {
        /// <summary>
        /// Must be set before the first Update, which uses it without a null check.
        /// </summary>
        public SceneObject? Target;
        protected internal override void Update() => Target!.SetActive(!Target.ActiveSelf);
    }

    private sealed class Pooled : Component
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() { }
        protected internal override void Update() { }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var scene = new Scene(new SceneOptions { Log = new LogBook { Sink = null } });
        for (int i = 0; i < 50; i++)
        {
            var o = scene.CreateObject("Busy" + i);
            o.AddComponent<Busy>();
            // Busy.LateUpdate reads child 0, so its object needs this one.
            scene.CreateObject("Hand", o);
        }
        var pooled = scene.CreateObject("Pooled");
        var pooledPart = pooled.AddComponent<Pooled>();
        scene.CreateObject("Part", pooled).AddComponent<Pooled>();
        scene.CreateObject("Blinker").AddComponent<Blinker>().Target = pooled;

        // Warm-up: starts, first-use costs and growing lists fall here, outside the measurement.
        for (int i = 0; i < 200; i++) scene.Step(1f / 60f);
        // Fifty objects with three tasks each.
        Assert.True(scene.RunningTaskCount >= 150);
        Assert.True(scene.PendingDelayedCalls >= 50);
        int enablesBefore = pooledPart.Enables;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) scene.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // 600 toggles are 300 switches on and 300 off.
        Assert.Equal(300, pooledPart.Enables - enablesBefore);
        Assert.Equal(0, scene.Log.ErrorCount);
    }
}
