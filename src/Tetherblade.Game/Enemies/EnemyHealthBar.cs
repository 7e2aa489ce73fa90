using Tetherblade.Engine;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Enemies;

/// <summary>
/// Fills the bar over an enemy from its own health. Each pooled enemy reads its own character, so two
/// enemies of one kind never share a bar the way a shared health variable would make them.
/// </summary>
public class EnemyHealthBar : Component
{
    public HealthBarVisual? bar;
    private CharacterData? _character;

    protected override void Awake()
    {
        bar ??= GetComponent<HealthBarVisual>();
        _character = GetComponent<CharacterData>();
    }

    protected override void LateUpdate()
    {
        if (bar == null || _character == null) return;
        int max = _character.stats.health;
        bar.fill = max <= 0 ? 0f : (float)_character.Health / max;
    }
}
