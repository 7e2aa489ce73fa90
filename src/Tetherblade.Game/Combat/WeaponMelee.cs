using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Combat;

/// <summary>
/// A held blade: a trigger volume that hurts figures of the other side on contact while its user is
/// striking. A mark left by the player's hit detector swallows one contact so a pass deals one blow.
/// </summary>
public class WeaponMelee : Component
{
    public class Stats
    {
        public int minDamage;
        public int maxDamage;

        public void Copy(Stats other)
        {
            minDamage = other.minDamage;
            maxDamage = other.maxDamage;
        }
    }

    private CharacterData? weaponUser;
    private string? damageLayer;
    private LayerMask _damageMask;
    public Stats stats = new();
    private readonly Stats _baseStats = new();

    public CharacterData? WeaponUser => weaponUser;
    public string? DamageLayer => damageLayer;

    public void Init(CharacterData user)
    {
        weaponUser = user;
        SetWeaponStats();
        var layers = GameLayers.Current;
        if (layers.PlayerWeapon.Contains(SceneObject)) (damageLayer, _damageMask) = (GameLayers.EnemyName, layers.Enemy);
        else if (layers.EnemyWeapon.Contains(SceneObject)) (damageLayer, _damageMask) = (GameLayers.PlayerName, layers.Player);
    }

    public void SetWeaponStats() => _baseStats.Copy(stats);

    protected override void OnTriggerEnter(Collider other)
    {
        var controller = weaponUser?.objectController;
        if (controller == null || controller.objectState != ObjectController.ObjectState.Attack) return;
        if (!_damageMask.Contains(other.SceneObject)) return;
        var target = other.SceneObject.GetComponent<ObjectController>();
        var character = target?.character;
        if (character == null) return;
        if (character.damagedByPlayersInteractor)
        {
            character.damagedByPlayersInteractor = false;
            return;
        }
        character.Damage(Rand.Range(stats.minDamage, stats.maxDamage + 1));
    }
}
