using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Combat;

/// <summary>
/// A figure's ranged weapon. It fires at once when its owner asks, from its barrels, taking projectiles from
/// a fixed ring made at <see cref="Init"/>: every shot takes the head and puts it straight back at the tail,
/// so the ring never runs dry and the oldest projectile in the air is the one recalled.
/// </summary>
public class Weapon : Component
{
    public enum Mode { Burst = 0, Queue = 1 }

    /// <summary>Fewest projectiles a ring holds, whatever the template asks for.</summary>
    public const int MinPoolSize = 4;

    /// <summary>Height a scattered point shot is aimed at; point flight drops it to the ground.</summary>
    public const float ScatterHeight = 0.8f;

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
        private CharacterData m_Target;
        private CharacterData? m_Source;
        private readonly int[] m_Damages = new int[4];

        public AttackData(CharacterData target, CharacterData? source)
        {
            m_Target = target;
            m_Source = source;
        }

        public CharacterData Target => m_Target;
        public CharacterData? Source => m_Source;

        /// <summary>Makes the record a fresh one for another attack: new ends, every damage back to 0.</summary>
        internal void Restart(CharacterData target, CharacterData? source)
        {
            m_Target = target;
            m_Source = source;
            Array.Clear(m_Damages);
        }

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

    /// <summary>A designer asset that sees every attack before the damage lands (and may change it) and after.</summary>
    public abstract class WeaponAttackEffect : DataAsset
    {
        public string Description = "";

        public virtual void OnAttack(CharacterData target, CharacterData? user, AttackData data) { }

        public virtual void OnPostAttack(CharacterData target, CharacterData? user, AttackData data) { }

        public virtual string GetDescription() => Description;
    }

    private CharacterData? weaponUser;
    [Setting] internal Template? projectile = null;
    [Setting, SizeLimit(1000)] internal int poolSize = 20;
    [Setting] internal List<SceneObject> barrels = new();
    [Setting] internal Mode mode = Mode.Burst;
    [Setting] internal WeaponProjectile.Mode projectileMode = WeaponProjectile.Mode.Normal;
    public List<WeaponAttackEffect> AttackEffects = new();
    private readonly Queue<WeaponProjectile> _projectilePool = new();
    private WeaponProjectile? _projectile;
    private Vector3 _direction;
    private int _barrelIndex;
    public Stats stats = new();
    private readonly Stats _baseStats = new();
    // one record per weapon, started afresh at every attack, so a hit allocates nothing
    private AttackData? _attack;

    public CharacterData? WeaponUser => weaponUser;
    public Mode CurrentMode => mode;
    public int BarrelIndex => _barrelIndex;
    public IReadOnlyList<SceneObject> Barrels => barrels;
    public int PoolCount => _projectilePool.Count;
    public WeaponProjectile? LastProjectile => _projectile;
    public Vector3 LastDirection => _direction;
    public Stats BaseStats => _baseStats;

    /// <summary>The ring in its current order, head first; for inspection, not for firing.</summary>
    public IEnumerable<WeaponProjectile> Pool => _projectilePool;

    protected override void Awake()
    {
        if (barrels.Count == 0) barrels.Add(SceneObject);
    }

    public virtual void Init(CharacterData user)
    {
        weaponUser = user;
        _attack ??= new AttackData(user, user);
        SetWeaponStats();
        SetProjectilePool();
    }

    public void SetWeaponStats() => _baseStats.Copy(stats);

    public void SetProjectilePool()
    {
        // a second Init leaves the earlier ring's projectiles where they are, unused; destroy them with it
        while (_projectilePool.Count > 0)
        {
            var old = _projectilePool.Dequeue();
            old.DestroyWithEffects();
        }
        if (projectile == null) return;
        int n = Math.Max(MinPoolSize, poolSize);
        for (int i = 0; i < n; i++) InitProjectile(i);
    }

    public void InitProjectile(int index)
    {
        var instance = projectile!.Instantiate(Scene, Transform.Position, Transform.Rotation);
        var level = Scene.GetSingleton<GameData>()?.CurrentLevel;
        if (level != null && !level.IsDestroyed) instance.Transform.SetParent(level.Transform, true);
        var shot = instance.GetComponent<WeaponProjectile>()
            ?? throw new InvalidOperationException($"projectile template '{projectile.Name}' has no WeaponProjectile on its root");
        shot.Init(this);
        shot.projectileMode = projectileMode;
        instance.SetActive(false);
        instance.Name += index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _projectilePool.Enqueue(shot);
    }

    public void ChangeWeaponMode(Mode newMode)
    {
        if (newMode != mode) mode = newMode;
    }

    public void Shoot()
    {
        if (PoolIsEmpty()) return;
        ProjectileSpawn();
    }

    public void ShootAtPoint(Vector3 point)
    {
        if (PoolIsEmpty()) return;
        ProjectileSpawnOnPoint(point);
    }

    public void ShootAtTarget(SceneObject? target)
    {
        if (PoolIsEmpty()) return;
        ProjectileSpawnOnTarget(target);
    }

    private bool PoolIsEmpty()
    {
        if (_projectilePool.Count > 0) return false;
        Log.Info("ERROR: MAX POOL REACHED !!!");
        return true;
    }

    public void ProjectileSpawn()
    {
        switch (mode)
        {
            case Mode.Queue: SetProjectileTo(NextQueueBarrel()); break;
            case Mode.Burst:
                for (int i = 0; i < barrels.Count; i++) SetProjectileTo(barrels[i]);
                break;
        }
    }

    public void ProjectileSpawnOnPoint(Vector3 point)
    {
        switch (mode)
        {
            case Mode.Queue: SetProjectileTo(NextQueueBarrel(), point); break;
            case Mode.Burst:
                for (int i = 0; i < barrels.Count; i++) SetProjectileTo(barrels[i], point);
                break;
        }
    }

    public void ProjectileSpawnOnTarget(SceneObject? target)
    {
        switch (mode)
        {
            case Mode.Queue: SetProjectileTo(NextQueueBarrel(), target); break;
            case Mode.Burst:
                for (int i = 0; i < barrels.Count; i++) SetProjectileTo(barrels[i], target);
                break;
        }
    }

    private SceneObject NextQueueBarrel()
    {
        // a template may shrink the list below a stored index; wrap rather than fail
        if (_barrelIndex >= barrels.Count) _barrelIndex = 0;
        var barrel = barrels[_barrelIndex];
        _barrelIndex++;
        if (_barrelIndex >= barrels.Count) _barrelIndex = 0;
        return barrel;
    }

    public void SetProjectileTo(SceneObject barrel)
    {
        var shot = _projectilePool.Dequeue();
        _projectile = shot;
        UpdateProjectileForBarrel(shot, barrel);
        _projectilePool.Enqueue(shot);
    }

    public void SetProjectileTo(SceneObject barrel, Vector3 point)
    {
        var shot = _projectilePool.Dequeue();
        _projectile = shot;
        UpdateProjectileForBarrel(shot, barrel);
        // the origin stands for "no point": such a shot flies as a plain one
        if (point.X != 0f || point.Y != 0f || point.Z != 0f)
        {
            if (stats.radius > 0f)
            {
                var d = Rand.InsideUnitCircle * stats.radius;
                shot.point = new Vector3(point.X + d.X, ScatterHeight, point.Z + d.Y);
                shot.delay = 1f;
            }
            else
            {
                shot.point = point;
            }
            shot.projectileMode = WeaponProjectile.Mode.Point;
        }
        _projectilePool.Enqueue(shot);
    }

    public void SetProjectileTo(SceneObject barrel, SceneObject? target)
    {
        var shot = _projectilePool.Dequeue();
        _projectile = shot;
        UpdateProjectileForBarrel(shot, barrel);
        if (target != null)
        {
            shot.target = target;
            shot.projectileMode = WeaponProjectile.Mode.Homing;
        }
        _projectilePool.Enqueue(shot);
    }

    public void UpdateProjectileForBarrel(WeaponProjectile shot, SceneObject barrelEnd)
    {
        shot.ResetProjectile();
        var bt = barrelEnd.Transform;
        var st = shot.Transform;
        st.Position = bt.Position;
        st.LocalRotation = bt.Rotation;
        shot.SceneObject.SetActive(true);
        shot.SpawnFrom(barrelEnd);
        _direction = MathUtil.Normalize(bt.Forward);
        shot.direction = _direction;
        shot.speed = stats.projectileSpeed;
        shot.angle = stats.rotationDelta;
    }

    public void Attack(CharacterData target)
    {
        var data = _attack ??= new AttackData(target, weaponUser);
        data.Restart(target, weaponUser);
        data.AddDamage(CharacterData.DamageType.Physical, Rand.Range(stats.minDamage, stats.maxDamage + 1));
        for (int i = 0; i < AttackEffects.Count; i++) AttackEffects[i].OnAttack(target, weaponUser, data);
        target.DamageWeapon(data);
        for (int i = 0; i < AttackEffects.Count; i++) AttackEffects[i].OnPostAttack(target, weaponUser, data);
    }
}
