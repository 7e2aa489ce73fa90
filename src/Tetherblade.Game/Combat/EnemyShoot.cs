using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Combat;

/// <summary>
/// The enemies' projectile: it carries its own model, muzzle flash and impact, ends its flight at the first
/// thing it touches and, when that is the player, makes its weapon attack the player's character.
/// </summary>
public class EnemyShoot : WeaponProjectile
{
    private static readonly Quaternion HalfTurnX = MathUtil.AngleAxis(180f, Vector3.UnitX);

    protected override void Awake()
    {
        m_Body = GetComponent<RigidBody>();
        // fast and small: sweep the path so a shot cannot tunnel through a thin wall or a moving figure
        if (m_Body != null) m_Body.collisionDetection = CollisionDetectionMode.ContinuousDynamic;
    }

    public override void Init(Weapon weapon)
    {
        m_Weapon = weapon;
        SetupActions();
        var t = Transform;
        if (projectile != null)
        {
            Model = projectile.Instantiate(Scene, t.Position, t.Rotation);
            Model.Transform.SetParent(t, true);
        }
        var level = Scene.GetSingleton<GameData>()?.CurrentLevel;
        if (impact != null) Impact = MakeEffect(impact, level);
        if (muzzleFlash != null) MuzzleFlash = MakeEffect(muzzleFlash, level);
    }

    private SceneObject MakeEffect(Template template, Level.LevelController? level)
    {
        var t = Transform;
        var effect = template.Instantiate(Scene, t.Position, t.Rotation * HalfTurnX);
        effect.SetActive(false);
        if (level != null && !level.IsDestroyed) effect.Transform.SetParent(level.Transform, true);
        // shown only in play: its particles size their buffers now
        Scene.Wake(effect);
        return effect;
    }

    public override void SpawnFrom(SceneObject barrel)
    {
        if (MuzzleFlash == null) return;
        MuzzleFlash.Transform.Position = barrel.Transform.Position;
        // a flash still burning from the last shot starts again
        if (MuzzleFlash.ActiveSelf) MuzzleFlash.SetActive(false);
        MuzzleFlash.SetActive(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // a shot recalled and deactivated earlier in this step must not land twice
        if (!SceneObject.ActiveInHierarchy) return;
        Presentation.GameFeedback.Impact(Transform.Position);
        if (Impact != null)
        {
            Impact.Transform.Position = Transform.Position;
            if (!ignoreImpactRotation) Impact.Transform.Rotation = FromToRotation(Vector3.UnitY, impactNormal);
            if (Impact.ActiveSelf) Impact.SetActive(false);
            Impact.SetActive(true);
        }
        var other = collision.Body != null ? collision.Body.SceneObject : collision.SceneObject;
        if (GameLayers.Current.Player.Contains(other))
        {
            hitCharacterData = other.GetComponent<CharacterData>();
            if (hitCharacterData != null) m_Weapon?.Attack(hitCharacterData);
        }
        SceneObject.SetActive(false);
        ResetProjectile();
    }

    /// <summary>The shortest turn taking <paramref name="from"/> onto <paramref name="to"/>; none for a zero target.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = MathUtil.Normalize(from);
        var b = MathUtil.Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
