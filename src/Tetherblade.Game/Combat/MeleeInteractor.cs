using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Combat;

/// <summary>
/// The player's hit detector: an enemy entering its volume is struck through <see cref="OnAttackData"/> and
/// marked, so the blade touching it in the same pass only clears the mark. A standing shield blocks it.
/// </summary>
public class MeleeInteractor : Component
{
    public event Action<CharacterData>? OnAttackData;
    public event Action? OnShieldHit;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (!GameLayers.Current.Enemy.Contains(obj)) return;
        var character = obj.GetComponent<CharacterData>();
        var protector = obj.GetComponent<ProtectorEnemy>();
        var shield = protector?.enemyShield;
        if (shield != null && shield.SceneObject.ActiveInHierarchy) return;
        if (character == null) return;
        character.damagedByPlayersInteractor = true;
        OnAttackData?.Invoke(character);
    }

    /// <summary>Nothing in play raises this yet; it is here for a shield that throws the player back.</summary>
    public void RaiseShieldHit() => OnShieldHit?.Invoke();
}
