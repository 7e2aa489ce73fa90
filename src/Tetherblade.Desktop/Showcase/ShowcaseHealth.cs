using Tetherblade.Engine;

namespace Tetherblade.Desktop.Showcase;

/// <summary>Drains and refills a health bar so both ends of its colour ramp show.</summary>
public sealed class ShowcaseHealth : Component
{
    public float period = 6f;
    public float phase;
    private HealthBarVisual? _bar;

    protected override void Start() => _bar = GetComponent<HealthBarVisual>();

    protected override void Update()
    {
        if (_bar == null) return;
        float t = (Time.Elapsed / period + phase) % 1f;
        _bar.fill = 1f - (t < 0.5f ? t * 2f : (1f - t) * 2f) * 0.85f;
    }
}
