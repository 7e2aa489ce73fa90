using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>
/// A figure's ranged weapon. This holds what the character needs of it (initialisation with its user and
/// the attack record it is damaged through); firing and the projectile ring come with the ranged weapons.
/// </summary>
public class Weapon : Component
{
    public enum Mode { Burst = 0, Queue = 1 }

    public class Stats
    {
        public int minDamage;
        public int maxDamage;
        public int projectileSpeed;
        public int rotationDelta;
        public float radius;

        public void Copy(Stats other)
        {
            minDamage = other.minDamage;
            maxDamage = other.maxDamage;
            projectileSpeed = other.projectileSpeed;
            rotationDelta = other.rotationDelta;
            radius = other.radius;
        }
    }

    /// <summary>One attack: a damage amount per damage type, from a source character to a target.</summary>
    public class AttackData
    {
        private readonly CharacterData m_Target;
        private readonly CharacterData m_Source;
        private readonly int[] m_Damages = new int[4];

        public AttackData(CharacterData target, CharacterData source)
        {
            m_Target = target;
            m_Source = source;
        }

        public CharacterData Target => m_Target;
        public CharacterData Source => m_Source;

        public int AddDamage(CharacterData.DamageType damageType, int amount)
        {
            m_Damages[(int)damageType] += amount;
            return amount;
        }

        public int GetDamage(CharacterData.DamageType damageType) => m_Damages[(int)damageType];

        public int GetFullDamage()
        {
            int sum = 0;
            for (int i = 0; i < m_Damages.Length; i++) sum += m_Damages[i];
            return sum;
        }
    }

    private CharacterData? weaponUser;
    public Stats stats = new();
    private readonly Stats _baseStats = new();

    public CharacterData? WeaponUser => weaponUser;

    public virtual void Init(CharacterData user)
    {
        weaponUser = user;
        SetWeaponStats();
    }

    public void SetWeaponStats() => _baseStats.Copy(stats);
}
