using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Lights a struck figure up white for a moment, through the drawing-only flash of its shapes. Each slot
/// keeps its own list of the figure's shapes, refilled on a strike, so striking allocates nothing once the
/// lists have grown to the figures' sizes.
/// </summary>
public sealed class HitFlash
{
    private const int Slots = 24;
    // room for the shapes of any figure of the game, so a list grows only for a larger one
    private const int ShapesPerFigure = 32;

    private sealed class Lit
    {
        public SceneObject? Figure;
        public readonly List<MeshRenderer> Meshes = new(ShapesPerFigure);
        public float Left, Length;
    }

    private readonly Lit[] _lit = new Lit[Slots];

    public HitFlash()
    {
        for (int i = 0; i < Slots; i++) _lit[i] = new Lit();
    }

    public int Lighting { get { int n = 0; for (int i = 0; i < Slots; i++) if (_lit[i].Figure != null) n++; return n; } }

    public void Flash(SceneObject figure, float seconds)
    {
        if (!(seconds > 0f)) return;
        int slot = -1;
        for (int i = 0; i < Slots; i++)
        {
            if (ReferenceEquals(_lit[i].Figure, figure)) { slot = i; break; }
            if (_lit[i].Figure == null && slot < 0) slot = i;
        }
        if (slot < 0) slot = 0;   // a crowd past the slots: the first gives way
        var l = _lit[slot];
        if (l.Figure != null) Set(l.Meshes, 0f);
        l.Meshes.Clear();
        figure.GetComponentsInChildren(l.Meshes, includeInactive: true);
        if (l.Meshes.Count == 0) { l.Figure = null; return; }
        l.Figure = figure;
        l.Left = l.Length = seconds;
        Set(l.Meshes, 1f);
    }

    public void Tick(float delta)
    {
        for (int i = 0; i < Slots; i++)
        {
            var l = _lit[i];
            if (l.Figure == null) continue;
            l.Left -= delta;
            if (l.Left <= 0f) { Off(l); continue; }
            float f = l.Left / l.Length;
            Set(l.Meshes, f * f);
        }
    }

    /// <summary>Every flash off at once (motion reduced, or the feedback leaving play).</summary>
    public void Clear()
    {
        for (int i = 0; i < Slots; i++) if (_lit[i].Figure != null) Off(_lit[i]);
    }

    private static void Off(Lit l)
    {
        Set(l.Meshes, 0f);
        l.Meshes.Clear();
        l.Figure = null;
    }

    private static void Set(List<MeshRenderer> meshes, float amount)
    {
        for (int i = 0; i < meshes.Count; i++) meshes[i].flash = amount * 0.85f;
    }
}
