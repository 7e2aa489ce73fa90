/*
 * Checks a character's health, its bar, its death and the hand-over to its melee weapon.
 * MakeCharacter builds one figure whose bar and death handlers write into a shared list, and the
 * damage tests compare that list entry by entry, so the order of events matters as much as the
 * final numbers. Tests that care only about what follows the set-up clear the list first. The
 * weapon test builds its own scene, with blades on three layers.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Tests.Combat;

public class CharacterTests
{
    /// <summary>
    /// Holds the character, its bar and the log that the handlers write to. The bar starts with a
    /// maximum of 1, which shows in the first notification.
    /// </summary>
    private sealed class Rig
    {
        public CharacterData Character = null!;
        public FloatVariable Bar = new() { Max = 1f };
        public readonly List<string> Seen = new();
    }

    /// <summary>A character with a bar whose every notification and death is written down as it happens.</summary>
    private static Rig MakeCharacter(int health, bool withBar = true)
    {
        var rig = new Rig();
        var scene = GameFixture.EmptyScene();
        GameFixture.Build(scene, "Figure", o =>
        {
            var controller = o.AddComponent<ObjectController>();
            rig.Character = o.AddComponent<CharacterData>();
            rig.Character.stats.health = health;
            rig.Character.stats.damage = 7;
            if (withBar) rig.Character.healthVariable = rig.Bar;
        });
        // Both handlers are attached before Init, so the notification that Init causes is logged
        // too. They read the values at the moment of the call, which is how a health of 0 can be
        // seen before the reset.
        rig.Bar.OnValueChanged += () => rig.Seen.Add($"bar {rig.Bar.Value}/{rig.Bar.Max}");
        rig.Character.OnDeath += () => rig.Seen.Add($"death health {rig.Character.Health} bar {rig.Bar.Value}");
        rig.Character.Init(rig.Character.GetComponent<ObjectController>()!);
        return rig;
    }

    /// <summary>
    /// With a start of 10, hits of 3 and 7 log 7/10 and then 0/10; the death follows while health
    /// is still 0, and the reset logs 10/10. A negative hit heals but stops at the base: 10 − 4 +
    /// 50 ends at 10.
    /// </summary>
    public static TheoryData<int, int[], int, string[]> DamageCases => new()
    {
        // start, hits, health after, what was seen from the first hit on
        { 10, new[] { 0 }, 10, new[] { "bar 10/10" } },
        { 10, new[] { 3 }, 7, new[] { "bar 7/10" } },
        { 10, new[] { 3, 7 }, 10, new[] { "bar 7/10", "bar 0/10", "death health 0 bar 0", "bar 10/10" } },
        { 10, new[] { 25 }, 10, new[] { "bar 0/10", "death health 0 bar 0", "bar 10/10" } },
        { 10, new[] { 4, -2 }, 8, new[] { "bar 6/10", "bar 8/10" } },
        { 10, new[] { 4, -50 }, 10, new[] { "bar 6/10", "bar 10/10" } },
        // whole again after a death: a hit below the base health does not kill twice
        { 10, new[] { 10, 9 }, 1, new[] { "bar 0/10", "death health 0 bar 0", "bar 10/10", "bar 1/10" } },
        { 5, new[] { int.MaxValue }, 5, new[] { "bar 0/5", "death health 0 bar 0", "bar 5/5" } },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_clamps_kills_at_zero_and_the_death_resets_to_the_base_health(int start, int[] hits, int after, string[] seen)
    {
        var rig = MakeCharacter(start);
        // Drops the entry Init left, so the list starts with the first hit.
        rig.Seen.Clear();
        foreach (int hit in hits) rig.Character.Damage(hit);
        Assert.Equal(seen, rig.Seen);
        Assert.Equal(after, rig.Character.Health);
        Assert.Equal(start, rig.Character.stats.health);
        Assert.Equal(after, rig.Bar.Value);
        Assert.Equal(start, rig.Bar.Max);
    }

    [Fact]
    public void The_first_health_setting_notifies_while_the_bar_still_holds_its_old_maximum()
    {
        var rig = MakeCharacter(40);
        // Init sets the health to 40 while Max is still 1, and Max becomes 40 only afterwards. A
        // listener that divides Value by Max would see 40 here, not 1.
        Assert.Equal(new[] { "bar 40/1" }, rig.Seen);
        Assert.Equal(40f, rig.Bar.Max);
    }

    [Fact]
    public void Death_listeners_run_in_subscription_order_before_the_reset_and_stats_come_back_from_the_base()
    {
        var rig = MakeCharacter(6);
        var order = new List<string>();
        rig.Character.OnDeath += () => order.Add($"second {rig.Character.Health}");
        rig.Character.OnDeath += () => order.Add($"third {rig.Character.Health}");
        // a buff to the maximum lives only until the next death; damage is left alone by the copy
        rig.Character.stats.health = 50;
        rig.Character.stats.damage = 99;
        // Health was 6 when stats.health was raised to 50, and 100 is lethal to either. The reset
        // then returns both health and stats.health to 6.
        rig.Character.Damage(100);
        Assert.Equal(new[] { "second 0", "third 0" }, order);
        Assert.Equal(6, rig.Character.Health);
        Assert.Equal(6, rig.Character.stats.health);
        Assert.Equal(99, rig.Character.stats.damage);
    }

    [Fact]
    public void A_character_without_a_bar_keeps_its_health_and_reports_a_percentage()
    {
        var rig = MakeCharacter(8, withBar: false);
        rig.Character.Damage(4);
        Assert.Equal(4, rig.Character.Health);
        // The result runs from 0 to 100 rather than 0 to 1: 4 of 8 gives 50.
        Assert.Equal(50f, rig.Character.GetHealthNormalized());
        Assert.Empty(rig.Seen);
    }

    [Fact]
    public void A_ranged_hit_records_its_source_even_when_it_kills()
    {
        var rig = MakeCharacter(5);
        var scene = rig.Character.Scene;
        CharacterData? shooter = null;
        GameFixture.Build(scene, "Shooter", o => shooter = o.AddComponent<CharacterData>());
        var attack = new Weapon.AttackData(rig.Character, shooter!);
        attack.AddDamage(CharacterData.DamageType.Fire, 3);
        // 3 fire and 2 cold add up to exactly the 5 health, so the attack kills only if both parts
        // count.
        attack.AddDamage(CharacterData.DamageType.Cold, 2);
        CharacterData? sourceDuringDeath = rig.Character.attackerCharacterData;
        rig.Character.OnDeath += () => sourceDuringDeath = rig.Character.attackerCharacterData;
        rig.Character.DamageWeapon(attack);
        Assert.Contains("death health 0 bar 0", rig.Seen);
        // The source is written after the damage is dealt, so a death listener still finds it
        // null. The logged death above proves that a death took place, since null is also the
        // starting value.
        Assert.Null(sourceDuringDeath);
        Assert.Same(shooter, rig.Character.attackerCharacterData);
    }

    [Fact]
    public void Init_hands_the_character_to_its_melee_weapon_which_picks_the_side_it_hurts()
    {
        var scene = GameFixture.EmptyScene();
        WeaponMelee? playerBlade = null, enemyBlade = null, plainBlade = null;
        GameFixture.Build(scene, "Blades", o =>
        {
            playerBlade = MakeBlade(scene, o, "PlayerWeapon");
            enemyBlade = MakeBlade(scene, o, "EnemyWeapon");
            plainBlade = MakeBlade(scene, o, "Default");
        });
        var names = new List<string?>();
        foreach (var blade in new[] { playerBlade!, enemyBlade!, plainBlade! })
        {
            CharacterData? user = null;
            GameFixture.Build(scene, "User", o => { o.AddComponent<ObjectController>(); user = o.AddComponent<CharacterData>(); user.weaponMelee = blade; });
            // Init makes the character the blade's user, and the blade's own layer decides its
            // DamageLayer: PlayerWeapon gives Enemy, EnemyWeapon gives Player, and Default gives
            // null.
            user!.Init(user.GetComponent<ObjectController>()!);
            Assert.Same(user, blade.WeaponUser);
            names.Add(blade.DamageLayer);
        }
        Assert.Equal(new string?[] { "Enemy", "Player", null }, names);
    }

    private static WeaponMelee MakeBlade(Scene scene, SceneObject parent, string layer)
    {
        var blade = scene.CreateObject("Blade", parent);
        blade.Layer = Layers.NameToLayer(layer);
        return blade.AddComponent<WeaponMelee>();
    }
}
