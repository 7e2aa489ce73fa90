using System.Runtime.CompilerServices;
using Tetherblade.Engine;

namespace Tetherblade.Game.Presentation;

/// <summary>
/// Lights a struck figure up white for a moment, through the drawing-only flash of its shapes. A figure's
/// shapes are found once and remembered without keeping the figure alive.
/// </summary>
public sealed class HitFlash
{
    private const int Slots = 24;

    private struct Lit
    {
        public MeshRenderer[]? Meshes;
        public float Left, Length;
    }

    private readonly Lit[] _lit = new Lit[Slots];
    private readonly ConditionalWeakTable<SceneObject, MeshRenderer[]> _shapes = new();
    private readonly List<MeshRenderer> _found = new();

    public int Lighting { get { int n = 0; for (int i = 0; i < Slots; i++) if (_lit[i].Meshes != null) n++; return n; } }

    public void Flash(SceneObject figure, float seconds)
    {
        if (!(seconds > 0f)) return;
        if (!_shapes.TryGetValue(figure, out var meshes))
        {
            _found.Clear();
            figure.GetComponentsInChildren(_found, includeInactive: true);
            meshes = _found.ToArray();
            _shapes.AddOrUpdate(figure, meshes);
        }
        if (meshes.Length == 0) return;
        int slot = -1;
        for (int i = 0; i < Slots; i++)
        {
            if (ReferenceEquals(_lit[i].Meshes, meshes)) { slot = i; break; }
            if (_lit[i].Meshes == null && slot < 0) slot = i;
        }
        if (slot < 0) slot = 0;   // a crowd past the slots: the first gives way
        _lit[slot] = new Lit { Meshes = meshes, Left = seconds, Length = seconds };
        Set(meshes, 1f);
    }

    public void Tick(float delta)
    {
        for (int i = 0; i < Slots; i++)
        {
            ref var l = ref _lit[i];
            if (l.Meshes == null) continue;
            l.Left -= delta;
            if (l.Left <= 0f) { Set(l.Meshes, 0f); l = default; continue; }
            float f = l.Left / l.Length;
            Set(l.Meshes, f * f);
        }
    }

    /// <summary>Every flash off at once (motion reduced, or the feedback leaving play).</summary>
    public void Clear()
    {
        for (int i = 0; i < Slots; i++)
        {
            if (_lit[i].Meshes is { } m) Set(m, 0f);
            _lit[i] = default;
        }
    }

    private static void Set(MeshRenderer[] meshes, float amount)
    {
        for (int i = 0; i < meshes.Length; i++) meshes[i].flash = amount * 0.85f;
    }
}
