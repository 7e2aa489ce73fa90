using Tetherblade.Engine;
using Tetherblade.Game.Core;
using Tetherblade.Game.Presentation;

namespace Tetherblade.Game.Combat;

/// <summary>
/// Health, damage and death of a fighting figure, player or enemy alike. Every hit in the game ends in one
/// of the damage operations here and every death is announced by <see cref="OnDeath"/>; a death leaves the
/// character whole again so a pooled enemy comes back at full health.
/// </summary>
public class CharacterData : Component
{
    public enum DamageType { Physical = 0, Fire = 1, Cold = 2, Poison = 3 }

    /// <summary>The figure's numbers as set on the template; only <see cref="health"/> drives behaviour.</summary>
    public class Stats
    {
        public int health;
        public int energy;
        public int damage;
        public int speed;
        public int rotation;

        /// <summary>Takes over everything but the damage, which keeps its own value.</summary>
        public void Copy(Stats other)
        {
            health = other.health;
            energy = other.energy;
            speed = other.speed;
            rotation = other.rotation;
        }
    }

    public event Action? OnDeath;
    public Stats stats = new();
    private readonly Stats _baseStats = new();
    public CharacterData? attackerCharacterData;
    public bool damagedByPlayersInteractor;
    public FloatVariable? healthVariable;
    private int _health;
    public Weapon? weapon;
    public WeaponMelee? weaponMelee;
    public ObjectController? objectController;

    public int Health => _health;

    public void Init(ObjectController objController)
    {
        _baseStats.Copy(stats);
        SetHealth(stats.health);
        objectController = objController;
        if (weapon != null) weapon.Init(this);
        if (weaponMelee != null) weaponMelee.Init(this);
    }

    public void SetHealth(int amount)
    {
        stats.health = amount;
        if (healthVariable != null)
        {
            // Max follows the notification: a bar redrawn now still divides by the old maximum
            healthVariable.SetValue(amount);
            healthVariable.Max = amount;
        }
        _health = amount;
    }

    public void UpdateHealth(int value)
    {
        healthVariable?.SetValue(value);
        _health = value;
        if (value <= 0) Death();
    }

    public void ChangeHealth(int amount)
    {
        // widened so a huge hit or heal cannot wrap round
        long next = (long)_health + amount;
        if (next < 0) next = 0;
        else if (next > stats.health) next = stats.health;
        if (amount < 0) GameFeedback.Damaged(this);
        UpdateHealth((int)next);
    }

    public void Damage(int damage) => ChangeHealth(-damage);

    public void DamageWeapon(Weapon.AttackData attackData)
    {
        ChangeHealth(-attackData.GetFullDamage());
        attackerCharacterData = attackData.Source;
    }

    public void Death()
    {
        GameFeedback.Died(this);
        OnDeath?.Invoke();
        ResetStats();
        UpdateFinalStats();
    }

    public void ResetStats() => SetHealth(_baseStats.health);

    public void UpdateFinalStats() => stats.Copy(_baseStats);

    /// <summary>Health as a percentage (0…100), not a fraction.</summary>
    public float GetHealthNormalized() => _health * 100f / stats.health;

    public void DamagedByInteractor(bool isDamaged) => damagedByPlayersInteractor = isDamaged;

    public void ChangeEnergy(float amount) { }

    public void ChangeDamage(float amount) { }
}
