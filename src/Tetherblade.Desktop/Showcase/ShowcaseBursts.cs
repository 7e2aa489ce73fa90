/*
 * Once more than interval seconds have built up, wakes one inactive child, taking the children in
 * turn.
 */
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Showcase;

/// <summary>Fires its child particle effects again whenever they have put themselves away.</summary>
public sealed class ShowcaseBursts : Component
{
    public float interval = 1.4f;
    private float _timer;
    private int _next;

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer <= interval) return;
        _timer = 0f;
        int n = Transform.ChildCount;
        for (int tries = 0; tries < n; tries++)
        {
            var child = Transform.GetChild(_next % n).SceneObject;
            // Moves on even past an active child, so the next search starts with the one after it.
            _next++;
            if (!child.ActiveSelf) { child.SetActive(true); return; }
        }
    }
}
