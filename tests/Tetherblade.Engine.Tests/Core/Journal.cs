namespace Tetherblade.Engine.Tests.Core;

/// <summary>
/// Records the handler calls of <see cref="Probe"/> components as "Label.Handler" entries, with "#N" before
/// frame N, and runs hooks when a given entry is recorded (once each), so a scenario can act from inside any
/// handler or pass.
/// </summary>
public sealed class Journal
{
    [ThreadStatic] public static Journal? Current;

    private readonly List<(string key, int frame, Action act)> _hooks = new();

    public Journal() => Current = this;

    public List<string> Entries { get; } = new();
    public int Frame { get; private set; }

    /// <summary>Probes start a task in Start that records "Tick" every frame.</summary>
    public bool TickTasks { get; init; }

    /// <summary>Runs <paramref name="act"/> right after <paramref name="key"/> is recorded (in that frame, or in any when −1).</summary>
    public void On(string key, Action act, int frame = -1) => _hooks.Add((key, frame, act));

    /// <summary>Runs <paramref name="act"/> between frames, just before frame <paramref name="frame"/>.</summary>
    public void Before(int frame, Action act) => On("#" + frame, act, frame);

    public void Note(string entry) => Record(entry);

    public void Record(string entry)
    {
        Entries.Add(entry);
        for (int i = 0; i < _hooks.Count; i++)
        {
            var h = _hooks[i];
            if (h.key != entry || (h.frame >= 0 && h.frame != Frame)) continue;
            _hooks.RemoveAt(i);
            h.act();
            return;
        }
    }

    public string Run(Scene scene, int frames, float frameTime)
    {
        for (int f = 1; f <= frames; f++)
        {
            Frame = f;
            Record("#" + f);
            scene.Step(frameTime);
        }
        return string.Join(" ", Entries);
    }
}
