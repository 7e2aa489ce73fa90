/*
 * Checks a weapon's projectile ring, barrel choice, aimed shots and damage, with a fresh RangedRig
 * for each test. rig.Shooter builds the weapon from barrel offsets and settings; the test fires it
 * and reads the outcome from LastProjectile, or from RangedRig.Flying when several projectiles
 * matter. Ring size drives many checks: once the ring is used up, the next shot takes back an
 * earlier projectile along with state it still carries. The damage tests skip projectiles and call
 * Attack directly on a player made by the rig.
 */
using System.Numerics;
using Tetherblade.Game.Combat;

namespace Tetherblade.Game.Tests.Ranged;

public class WeaponTests
{
    private static readonly Vector3[] OneBarrel = { new(0f, 0.5f, 0.6f) };
    /// <summary>
    /// The barrels differ only in x, so the x of a fired projectile tells which barrel it left.
    /// </summary>
    private static readonly Vector3[] ThreeBarrels = { new(-1f, 0.5f, 0.6f), new(0f, 0.5f, 0.6f), new(1f, 0.5f, 0.6f) };

    /// <summary>
    /// Sizes 0, 1 and 3 are raised to the minimum of 4, 4 is the boundary, and 20 shows that a
    /// larger size is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(20, 20)]
    public void The_ring_holds_at_least_four_inactive_numbered_projectiles(int poolSize, int expected)
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, poolSize: poolSize);
        Assert.Equal(expected, weapon.PoolCount);
        int i = 0;
        foreach (var p in weapon.Pool)
        {
            Assert.False(p.SceneObject.ActiveSelf);
            Assert.Equal("Arrow" + i, p.Name);
            Assert.Same(weapon, p.m_Weapon);
            i++;
        }
    }

    [Fact]
    public void Without_a_projectile_template_every_shot_is_a_logged_no_op()
    {
        var rig = new RangedRig();
        // With no template there is nothing to fill the ring with, so its count stays 0 and each
        // shot finds no projectile to take.
        var weapon = rig.Shooter(OneBarrel, projectile: null);
        Assert.Equal(0, weapon.PoolCount);
        weapon.Shoot();
        weapon.ShootAtPoint(new Vector3(1f, 0f, 4f));
        weapon.ShootAtTarget(rig.Scene.CreateObject("T"));
        // One line is expected for each of the three ways to fire. Matching only the end of the
        // line ignores whatever the log puts in front of the message.
        Assert.Equal(3, rig.Scene.Log.Lines.Count(l => l.EndsWith("ERROR: MAX POOL REACHED !!!", StringComparison.Ordinal)));
        Assert.Null(weapon.LastProjectile);
    }

    [Fact]
    public void A_weapon_without_barrels_fires_from_its_own_object()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(Array.Empty<Vector3>());
        weapon.Transform.Position = new Vector3(2f, 0.5f, 1f);
        weapon.Shoot();
        Assert.Equal(weapon.Transform.Position, weapon.LastProjectile!.Transform.Position);
    }

    [Fact]
    public void Queue_mode_fires_the_barrels_in_turn_and_a_mode_switch_keeps_the_turn()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(ThreeBarrels, Weapon.Mode.Queue);
        var fromBarrel = new List<float>();
        // Four shots over three barrels make the turn wrap, so the fourth leaves from x = -1
        // again.
        for (int i = 0; i < 4; i++)
        {
            weapon.Shoot();
            fromBarrel.Add(weapon.LastProjectile!.Transform.Position.X);
        }
        Assert.Equal(new[] { -1f, 0f, 1f, -1f }, fromBarrel);

        // After four queue shots the turn stands at barrel 1. The burst shot must leave that index
        // alone, so the next queue shot leaves the middle barrel, at x = 0.
        weapon.ChangeWeaponMode(Weapon.Mode.Burst);
        weapon.Shoot();
        Assert.Equal(1, weapon.BarrelIndex);
        weapon.ChangeWeaponMode(Weapon.Mode.Queue);
        weapon.Shoot();
        Assert.Equal(0f, weapon.LastProjectile!.Transform.Position.X);
    }

    [Fact]
    public void The_fifth_quick_shot_of_a_four_ring_recalls_the_first()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, Weapon.Mode.Queue, poolSize: 4);
        var shots = new List<WeaponProjectile>();
        for (int i = 0; i < 4; i++)
        {
            weapon.Shoot();
            shots.Add(weapon.LastProjectile!);
            // The steps between shots let the first projectile fly on from its start at z = 0.6,
            // so its later jump back to 0.6 can be seen.
            rig.Step(3);
        }
        Assert.Equal(4, shots.Distinct().Count());
        float firstAhead = shots[0].Transform.Position.Z;
        Assert.True(firstAhead > 1f, "the first shot is on its way");

        // The ring of four is used up, so this shot must take shots[0] back. The number in flight
        // stays 4, and since no step follows the shot, the projectile is still at the barrel with
        // speed 0.
        weapon.Shoot();
        Assert.Same(shots[0], weapon.LastProjectile);
        Assert.Equal(4, RangedRig.Flying(weapon).Count);
        Assert.Equal(0.6f, shots[0].Transform.Position.Z, 4);
        Assert.Equal(0f, shots[0].CurrentSpeed);
        // recalled in the air, not landed: no impact shows
        Assert.False(((EnemyShoot)shots[0]).Impact!.ActiveSelf);
    }

    [Fact]
    public void A_burst_wider_than_the_ring_reuses_projectiles_within_the_shot()
    {
        var rig = new RangedRig();
        var barrels = new Vector3[6];
        // Barrels sit at x = 0 to 5. The first four use up the ring, then barrels 4 and 5 take
        // back the projectiles from barrels 0 and 1, which leaves 2, 3, 4 and 5 in flight. The
        // positions are sorted because their order in the ring is not under test.
        for (int i = 0; i < 6; i++) barrels[i] = new Vector3(i, 0.5f, 0.6f);
        var weapon = rig.Shooter(barrels, Weapon.Mode.Burst, poolSize: 4);
        weapon.Shoot();
        var xs = RangedRig.Flying(weapon).Select(p => p.Transform.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 2f, 3f, 4f, 5f }, xs);
    }

    [Fact]
    public void A_point_shot_at_the_origin_flies_as_a_plain_shot()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, radius: 2f);
        // The zero vector counts as no aim point, so the shot gets Normal mode even though the
        // weapon has a scatter radius.
        weapon.ShootAtPoint(Vector3.Zero);
        Assert.Equal(WeaponProjectile.Mode.Normal, weapon.LastProjectile!.FlightMode);
    }

    [Fact]
    public void A_point_shot_without_scatter_aims_exactly_and_with_scatter_within_the_radius()
    {
        var rig = new RangedRig();
        var exact = rig.Shooter(OneBarrel, radius: 0f);
        var point = new Vector3(3f, 0.5f, 6f);
        exact.ShootAtPoint(point);
        Assert.Equal(WeaponProjectile.Mode.Point, exact.LastProjectile!.FlightMode);
        Assert.Equal(point, exact.LastProjectile.AimPoint);
        Assert.Equal(3f, exact.LastProjectile.Delay); // untouched without scatter

        // A ring of 40 gives each of the 40 shots its own projectile.
        var scattered = rig.Shooter(OneBarrel, radius: 2f, poolSize: 40);
        var offsets = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            scattered.ShootAtPoint(point);
            var p = scattered.LastProjectile!;
            Assert.Equal(WeaponProjectile.Mode.Point, p.FlightMode);
            // Scatter replaces the height of the point (0.5 here) with ScatterHeight, so the
            // offsets below are measured in x and z only.
            Assert.Equal(Weapon.ScatterHeight, p.AimPoint.Y);
            Assert.Equal(1f, p.Delay);
            offsets.Add(new Vector2(p.AimPoint.X - point.X, p.AimPoint.Z - point.Z));
        }
        // The small margin allows for float rounding, as the offset is added to the point and then
        // subtracted again.
        Assert.All(offsets, d => Assert.True(d.Length() <= 2f + 1e-5f, $"offset {d} outside the radius"));
        // the scatter covers the circle rather than sitting at its centre
        Assert.Contains(offsets, d => d.Length() > 1f);
        Assert.True(offsets.Distinct().Count() > 30);
    }

    [Fact]
    public void A_plain_shot_keeps_the_mode_the_last_shot_gave()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, poolSize: 4);
        // Four shots pass through the whole ring of four, so whichever projectile the plain shot
        // takes was last used in Point mode. Shoot sets no mode itself, and the old one shows
        // through.
        for (int i = 0; i < 4; i++) weapon.ShootAtPoint(new Vector3(1f, 0f, 5f));
        weapon.Shoot();
        Assert.Equal(WeaponProjectile.Mode.Point, weapon.LastProjectile!.FlightMode);

        var target = rig.Scene.CreateObject("Target");
        // Four more shots again cover the whole ring, wherever its head stands after the plain
        // shot, so the next plain shot must inherit both Homing and the target.
        for (int i = 0; i < 4; i++) weapon.ShootAtTarget(target);
        weapon.Shoot();
        Assert.Equal(WeaponProjectile.Mode.Homing, weapon.LastProjectile!.FlightMode);
        Assert.Same(target, weapon.LastProjectile.Target);
    }

    [Fact]
    public void An_attack_deals_both_ends_of_the_range_and_names_the_shooter()
    {
        var rig = new RangedRig();
        var weapon = rig.Shooter(OneBarrel, minDamage: 3, maxDamage: 5);
        var target = rig.Player(new Vector3(0f, 0.5f, 20f));
        var seen = new HashSet<int>();
        // Many attacks are needed because the damage is random; both ends of the range, 3 and 5,
        // must turn up.
        for (int i = 0; i < 200; i++)
        {
            int before = target.Health;
            weapon.Attack(target);
            seen.Add(before - target.Health);
            // An attack takes at most 5, so a target with at least 20 health before it still has
            // 15 after it, and no hit is cut short by death. The refill comes after the difference
            // is taken and so cannot distort it.
            if (target.Health < 20) target.SetHealth(100);
        }
        Assert.Equal(new[] { 3, 4, 5 }, seen.OrderBy(x => x));
        Assert.Same(weapon.WeaponUser, target.attackerCharacterData);
    }

    /// <summary>
    /// Adds fire damage to the attack record before it is applied, then notes the target's health
    /// and the record's fire amount once it has been.
    /// </summary>
    private sealed class AddFire : Weapon.WeaponAttackEffect
    {
        public int amount;
        /// <summary>
        /// Starts at -1, so a hook that never ran cannot be taken for one that saw a health of 0.
        /// </summary>
        public int healthSeenAfter = -1;
        public int fireSeenAfter;

        public override void OnAttack(CharacterData target, CharacterData? user, Weapon.AttackData data) =>
            data.AddDamage(CharacterData.DamageType.Fire, amount);

        public override void OnPostAttack(CharacterData target, CharacterData? user, Weapon.AttackData data)
        {
            healthSeenAfter = target.Health;
            fireSeenAfter = data.GetDamage(CharacterData.DamageType.Fire);
        }
    }

    [Fact]
    public void An_attack_effect_adding_fire_raises_the_damage_dealt()
    {
        var rig = new RangedRig();
        // Equal ends of the range fix the weapon's own damage at 4. With 7 fire the total is 11,
        // which takes the target from 100 to 89.
        var weapon = rig.Shooter(OneBarrel, minDamage: 4, maxDamage: 4);
        var effect = new AddFire { amount = 7 };
        weapon.AttackEffects.Add(effect);
        var target = rig.Player(new Vector3(0f, 0.5f, 20f));
        weapon.Attack(target);
        Assert.Equal(100 - 11, target.Health);
        // the after-hook runs once the damage has landed and sees the same record
        Assert.Equal(89, effect.healthSeenAfter);
        Assert.Equal(7, effect.fireSeenAfter);
    }
}
