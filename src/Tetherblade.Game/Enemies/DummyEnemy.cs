using Tetherblade.Engine;

namespace Tetherblade.Game.Enemies;

/// <summary>A training target: it turns, walks up and swings, but its strike never deals damage.</summary>
public class DummyEnemy : EnemyKind
{
    [Setting, AnimatorParameter(AnimatorParameterType.Trigger)] internal string strikeTrigger = "Attack";

    protected override void StrikeNow() => Controller?.animator?.SetTrigger(strikeTrigger);
}
