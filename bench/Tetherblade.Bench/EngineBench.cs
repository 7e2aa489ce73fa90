using System.Diagnostics;
using System.Numerics;
using Tetherblade.Engine;

namespace Tetherblade.Bench;

/// <summary>
/// Steps a scene of 1,000 objects whose components each do a little transform work in Update, for 10,000
/// frames, and reports the managed bytes allocated and the mean milliseconds per frame. An empty scene and one
/// of 1,000 objects with no per-frame handler are stepped in the same run as references, so the cost of the
/// frame loop itself and of each handler call can be read as ratios; a scene using every pass (fixed steps,
/// tasks, delayed calls, late updates) checks that none of them allocates either.
/// </summary>
public static class EngineBench
{
    private const int Objects = 1000;
    private const int Frames = 10_000;
    private const int Warmup = 500;
    private const float FrameTime = 1f / 60f;

    private sealed class Wanderer : Component
    {
        private float _turnRate;
        private Vector3 _home;

        protected override void Start()
        {
            _turnRate = Rand.Range(-90f, 90f);
            _home = Transform.Position;
        }

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            Transform.Rotate(new Vector3(0f, _turnRate * dt, 0f));
            Vector3 p = Transform.Position + Transform.Forward * (2f * dt);
            // stay near home so the numbers stay small over a long run
            if (Vector3.DistanceSquared(p, _home) > 25f) p = MathUtil.MoveTowards(p, _home, 1f);
            Transform.Position = p;
        }
    }

    private sealed class Idle : Component { }

    /// <summary>Every kind of per-frame work the loop offers, for the allocation check.</summary>
    private sealed class AllPasses : Component
    {
        private Func<bool> _evenFrame = null!;

        protected override void Start()
        {
            _evenFrame = () => (Time.FrameCount & 1) == 0;
            StartTask(EveryFrame());
            StartTask(EveryTenth());
            StartTask(OnEvenFrames());
            Invoke(nameof(Pulse), Rand.Range(0.01f, 0.1f));
        }

        protected override void FixedUpdate() => Transform.Position += Transform.Forward * Time.DeltaTime;
        protected override void Update() => Transform.Rotate(new Vector3(0f, 1f, 0f));
        protected override void LateUpdate() => _ = Transform.Up;

        public void Pulse() => Invoke(nameof(Pulse), 0.1f);

        private IEnumerator<Wait> EveryFrame() { while (true) yield return Wait.NextFrame; }
        private IEnumerator<Wait> EveryTenth() { while (true) yield return Wait.Seconds(0.1f); }
        private IEnumerator<Wait> OnEvenFrames() { while (true) yield return Wait.Until(_evenFrame); }
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : Frames;

        var busy = Build<Wanderer>();
        var quiet = Build<Idle>();
        var full = Build<AllPasses>();
        var empty = new Scene(new SceneOptions { Seed = 1 });

        foreach (var s in new[] { busy, quiet, full, empty }) Step(s, Warmup);

        // the reference scenes are short runs; the measured scene runs every frame asked for
        double emptyMs = Measure(empty, frames / 10, out _);
        double quietMs = Measure(quiet, frames / 10, out _);
        double fullMs = Measure(full, frames / 10, out long fullBytes);
        double busyMs = Measure(busy, frames, out long bytes);

        double bytesPerFrame = (double)bytes / frames;
        double perHandlerUs = (busyMs - quietMs) * 1000.0 / Objects;
        Console.WriteLine(FormattableString.Invariant(
            $"{Objects} objects, {frames} frames of {FrameTime * 1000f:F2} ms: {busyMs:F4} ms/frame with Update, {quietMs:F4} without, {emptyMs:F4} for an empty scene"));
        Console.WriteLine(FormattableString.Invariant(
            $"per Update with its transform work: {perHandlerUs:F3} us (over the idle scene); the frame takes {busyMs / 16.667 * 100:F2}% of a 60 Hz frame"));
        Console.WriteLine(FormattableString.Invariant(
            $"with fixed steps, three waiting tasks, a renewed delayed call and a late update each: {fullMs:F4} ms/frame, {(double)fullBytes / (frames / 10):0.##} bytes/frame"));
        Console.WriteLine(FormattableString.Invariant($"RESULT bytes_per_frame={bytesPerFrame:0.##} ms_per_frame={busyMs:F4}"));
        return 0;
    }

    private static Scene Build<T>() where T : Component, new()
    {
        var scene = new Scene(new SceneOptions { Seed = 1, Log = new LogBook { Sink = null } });
        for (int i = 0; i < Objects; i++)
        {
            var o = scene.CreateObject("Thing");
            o.Transform.Position = new Vector3(i % 40, 0f, i / 40);
            o.AddComponent<T>();
        }
        return scene;
    }

    private static void Step(Scene scene, int frames)
    {
        scene.MakeCurrent();
        for (int i = 0; i < frames; i++) scene.Step(FrameTime);
    }

    private static double Measure(Scene scene, int frames, out long bytes)
    {
        scene.MakeCurrent();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var clock = new Stopwatch();     // made before the count starts: it is an object too
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        for (int i = 0; i < frames; i++) scene.Step(FrameTime);
        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return clock.Elapsed.TotalMilliseconds / frames;
    }
}
