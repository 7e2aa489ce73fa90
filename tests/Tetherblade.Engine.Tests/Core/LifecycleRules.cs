namespace Tetherblade.Engine.Tests.Core;

/// <summary>
/// Checks a <see cref="Journal"/> against the lifecycle rules: Awake first and once; OnEnable and OnDisable
/// alternate; Start once, while enabled, before any per-frame call; per-frame calls only while started and
/// enabled, at most once a frame each, and exactly once for a probe that was started and enabled all frame;
/// its task ticks once a frame until the first disable stops it; nothing after OnDestroy; at the end every
/// live, enabled probe has started.
/// </summary>
internal static class LifecycleRules
{
    private sealed class State
    {
        public bool Awake, Enabled, Started, EverDisabledSinceStart, Destroyed;
        public bool SteadyThisFrame;   // started and enabled when the frame began, untouched since
        public readonly Dictionary<string, int> Counts = new();
    }

    private static readonly string[] PerFrame = { "Up", "Late", "Fix", "Tick" };

    public static List<string> Check(IReadOnlyList<string> entries)
    {
        var problems = new List<string>();
        var states = new Dictionary<string, State>();
        int frame = 0;

        void EndFrame()
        {
            foreach (var (label, s) in states)
            {
                foreach (var h in PerFrame)
                {
                    int n = s.Counts.GetValueOrDefault(h);
                    if (n > 1) problems.Add($"frame {frame}: {label}.{h} ran {n} times");
                    bool expected = s.SteadyThisFrame && !s.Destroyed && (h != "Tick" || !s.EverDisabledSinceStart);
                    if (expected && n != 1) problems.Add($"frame {frame}: {label}.{h} ran {n} times, not once");
                }
                s.Counts.Clear();
                s.SteadyThisFrame = s.Started && s.Enabled && !s.Destroyed;
            }
        }

        foreach (var e in entries)
        {
            if (e.StartsWith('#'))
            {
                if (frame > 0) EndFrame();
                else foreach (var s0 in states.Values) s0.SteadyThisFrame = s0.Started && s0.Enabled;
                frame = int.Parse(e[1..]);
                continue;
            }
            int dot = e.IndexOf('.');
            if (dot < 0) continue;
            string label = e[..dot], what = e[(dot + 1)..];
            if (!states.TryGetValue(label, out var s))
            {
                states[label] = s = new State();
                if (what != "Awake") problems.Add($"frame {frame}: {label} began with {what}, not Awake");
            }
            if (s.Destroyed) problems.Add($"frame {frame}: {label}.{what} after OnDestroy");
            switch (what)
            {
                case "Awake":
                    if (s.Awake) problems.Add($"frame {frame}: {label} woke twice");
                    s.Awake = true;
                    break;
                case "En":
                    if (s.Enabled) problems.Add($"frame {frame}: {label} enabled twice");
                    s.Enabled = true;
                    s.SteadyThisFrame = false;
                    break;
                case "Dis":
                    if (!s.Enabled) problems.Add($"frame {frame}: {label} disabled while not enabled");
                    s.Enabled = false;
                    s.SteadyThisFrame = false;
                    if (s.Started) s.EverDisabledSinceStart = true;
                    break;
                case "Start":
                    if (s.Started) problems.Add($"frame {frame}: {label} started twice");
                    if (!s.Enabled) problems.Add($"frame {frame}: {label} started while disabled");
                    s.Started = true;
                    break;
                case "Destroy":
                    if (s.Enabled) problems.Add($"frame {frame}: {label} destroyed before OnDisable");
                    s.Destroyed = true;
                    break;
                case "Act":
                    if (!s.Awake) problems.Add($"frame {frame}: {label}.Act before Awake");
                    break;
                default:
                    if (!s.Started || !s.Enabled) problems.Add($"frame {frame}: {label}.{what} while {(s.Started ? "disabled" : "not started")}");
                    if (what == "Tick" && s.EverDisabledSinceStart) problems.Add($"frame {frame}: {label}'s task ticked after deactivation");
                    s.Counts[what] = s.Counts.GetValueOrDefault(what) + 1;
                    break;
            }
        }
        EndFrame();
        foreach (var (label, s) in states)
            if (s.Enabled && !s.Destroyed && !s.Started) problems.Add($"{label} is live and enabled but never started");
        return problems;
    }
}
