/*
 * Tests melee blows between the player's figure and targets, and an enemy's blade against the
 * player. Most tests build a PlayerRig, place dummies with MakeDummy, and either fly the figure
 * past them or call AttackMelee directly. A flight can strike through two routes, the hit detector
 * and the blade's own trigger, and the damagedByPlayersInteractor mark on the target keeps one
 * pass from dealing two blows. Expected health comes from the rig's blade, which deals exactly 10
 * unless a test changes its range.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Presentation;
using static Tetherblade.Game.Combat.PlayerController;

namespace Tetherblade.Game.Tests.Combat;

// one of its tests weighs what a blade hit allocates, so the class runs with the other measurements, alone
[Collection(MeasurementCollection.Name)]
public class MeleeTests
{
    /// <summary>A standing target on the enemy side, solid, with a character of 100.</summary>
    private static CharacterData MakeDummy(PlayerRig rig, Vector3 at, bool withCharacter = true)
    {
        CharacterData? character = null;
        GameFixture.Build(rig.Scene, "Dummy", o =>
        {
            o.Layer = Layers.NameToLayer("Enemy");
            o.Tag = "Enemy";
            o.Transform.Position = at;
            o.AddComponent<SphereCollider>().radius = 0.5f;
            var controller = o.AddComponent<ObjectController>();
            if (!withCharacter) return;
            character = o.AddComponent<CharacterData>();
            character.stats.health = 100;
        });
        character?.Init(character.GetComponent<ObjectController>()!);
        return character!;
    }

    /// <summary>
    /// With both on, the detector strikes and taps, and the blade's contact then clears the mark
    /// instead of striking again. With the blade alone there is a blow but no tap. With the
    /// detector alone nothing clears the mark, so it stays.
    /// </summary>
    public static TheoryData<bool, bool, int, bool, int> PassCases => new()
    {
        // hit detector on, blade on → health after the pass, mark left, strikes (taps)
        { true, true, 90, false, 1 },
        { false, true, 90, false, 0 },
        { true, false, 90, true, 1 },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void A_pass_deals_one_blow_whichever_of_detector_and_blade_touch(bool detector, bool blade, int health, bool marked, int taps)
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        // off to the blade's side, so the blade sweeps it and the body flies past
        var dummy = MakeDummy(rig, new Vector3(1.2f, 0.5f, 4f));
        rig.HitDetector.SceneObject.SetActive(detector);
        rig.Blade.SceneObject.SetActive(blade);
        rig.FlyAlong(Vector3.UnitZ);
        // Read after the launch, so taps played by it are not counted.
        int tapsBefore = rig.Taps;
        rig.Step(120);
        // 120 frames at speed 5 cover about 10 units, which puts the dummy at z = 4 well behind.
        // Without this check a stalled flight could look like a missed hit.
        Assert.True(rig.Position.Z > 8f, "the figure flew past");
        Assert.Equal(health, dummy.Health);
        Assert.Equal(marked, dummy.damagedByPlayersInteractor);
        Assert.Equal(taps, rig.Taps - tapsBefore);
    }

    [Fact]
    public void A_mark_left_by_the_detector_swallows_the_next_blade_contact_only()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        var dummy = MakeDummy(rig, new Vector3(1.2f, 0.5f, 4f));
        // Sets the mark by hand, as a detector blow would leave it. The blade's contact uses it
        // up, so health stays at 100 and the mark is cleared.
        dummy.damagedByPlayersInteractor = true;
        rig.HitDetector.SceneObject.SetActive(false);
        rig.FlyAlong(Vector3.UnitZ);
        rig.Step(120);
        Assert.Equal(100, dummy.Health);
        Assert.False(dummy.damagedByPlayersInteractor);
    }

    [Fact]
    public void Targets_without_a_character_or_off_the_enemy_side_are_not_struck()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        MakeDummy(rig, new Vector3(1.2f, 0.5f, 4f), withCharacter: false);
        var friend = MakeDummy(rig, new Vector3(-1.2f, 0.5f, 4f));
        // The tag stays Enemy, so the layer alone keeps this figure from being struck.
        friend.SceneObject.Layer = Layers.NameToLayer("Default");
        rig.FlyAlong(Vector3.UnitZ);
        int taps = rig.Taps;
        rig.Step(120);
        Assert.Equal(taps, rig.Taps);
        Assert.Equal(100, friend.Health);
        // Still in the flight pose, so no strike was even started.
        Assert.Equal("fly", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Blade_hits_on_fresh_figures_allocate_nothing_once_warm()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        GameFixture.Build(rig.Scene, "Feedback", o => o.AddComponent<GameFeedback>());
        // each its own figure with shapes to flash, as every new enemy of a wave is; the first warms up
        var dummies = new List<CharacterData>();
        for (int i = 0; i < 6; i++)
        {
            var d = MakeDummy(rig, new Vector3(i % 2 == 0 ? 1.2f : -1.2f, 0.5f, 4f + 6f * i));
            // Each figure gets more shapes than the one before, from 3 up to 8, so a buffer sized
            // by an earlier hit is too small for a later one.
            for (int m = 0; m < 3 + i; m++) rig.Scene.CreateObject("Shape", d.SceneObject).AddComponent<MeshRenderer>();
            dummies.Add(d);
        }
        rig.Blade.SceneObject.SetActive(false);
        rig.FlyAlong(Vector3.UnitZ);
        // Waiting for the second dummy puts two strikes in the warm-up and leaves four to be
        // measured. The 30 frames after it cover about 2.5 units, well short of the next dummy, 6
        // units on.
        rig.StepUntil(() => dummies[1].Health < 100, 240, "the warm-up strikes");
        rig.Step(30);
        // the test platform's record of taps is not part of the hit
        ((NoHaptics)rig.Scene.Platform.Haptics).Played.Capacity = 256;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Steps the scene directly, so the rig's own helpers stay out of the count. The loop ends
        // as soon as the last dummy is hurt, and the total is read before the assertions below
        // allocate strings.
        for (int i = 0; i < 300 && dummies[^1].Health == 100; i++) rig.Scene.Step(PlayerRig.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("90 90 90 90 90 90", string.Join(" ", dummies.Select(d => d.Health)));
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void Two_targets_in_one_step_are_both_struck_and_the_strike_restarts()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        var left = MakeDummy(rig, new Vector3(-1.2f, 0.5f, 4f));
        var right = MakeDummy(rig, new Vector3(1.2f, 0.5f, 4f));
        rig.Blade.SceneObject.SetActive(false);
        rig.FlyAlong(Vector3.UnitZ);
        rig.StepUntil(() => left.Health < 100, 120, "the strike");
        // The two stand level on either side, so the detector meets both in the same step. The
        // second strike sets the cooldown back to 0.4 instead of adding to it.
        Assert.Equal(90, right.Health);
        // struck in the physics step, then one frame of the strike ran off
        Assert.Equal(0.4f - PlayerRig.Dt, rig.Player.AttackCooldown, 5);
        Assert.Equal(attackRAnimation, rig.Animator.CurrentStateName);
    }

    [Fact]
    public void A_strike_in_a_swing_uses_the_weapon_hand_and_the_swing_comes_back_after_it()
    {
        var rig = new PlayerRig(new[] { new Vector3(-12f, 0.5f, 14f) });
        rig.FlyAlong(Vector3.UnitZ);
        rig.Player.TouchBegan();
        rig.StepUntil(() => rig.Player.State == PlayerState.Swing, 600, "the swing");
        Assert.Equal(ActiveHand.Right, rig.Player.Hand);
        Assert.Equal(swingLAnimation, rig.Animator.CurrentStateName);

        // the blade swaps hands for the other sense of swing
        var other = new PlayerRig(new[] { new Vector3(12f, 0.5f, 14f) });
        other.FlyAlong(Vector3.UnitZ);
        other.Player.TouchBegan();
        other.StepUntil(() => other.Player.State == PlayerState.Swing, 600, "the swing");
        // Far out of reach, so only the direct AttackMelee call can hurt it.
        var target = MakeDummy(other, new Vector3(50f, 0.5f, 50f));
        other.Player.AttackMelee(target);
        Assert.Equal(90, target.Health);
        other.Step();
        Assert.Equal(attackLAnimation, other.Animator.CurrentStateName);
        // A strike lasts 0.4 s, or 24 frames. After 1 + 20 frames it is still running; the 5 below
        // pass its end, and the swing pose returns.
        other.Step(20);
        Assert.Equal(attackLAnimation, other.Animator.CurrentStateName);
        other.Step(5);
        Assert.Equal(swingRAnimation, other.Animator.CurrentStateName);
        Assert.Equal(0f, other.Player.AttackCooldown);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 6)]
    public void Damage_is_drawn_from_the_blade_range_both_ends_included(int min, int max)
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        rig.Blade.stats.minDamage = min;
        rig.Blade.stats.maxDamage = max;
        var target = MakeDummy(rig, new Vector3(50f, 0.5f, 50f));
        target.stats.health = 100000;
        // Init runs again so that the new base becomes the current health. 200 blows of at most 6
        // take 1200, far from a death and its reset.
        target.Init(target.GetComponent<ObjectController>()!);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int before = target.Health;
            // No frame is stepped between calls, so a strike still cooling down does not block the
            // next: a blocked one would put 0 in the set.
            rig.Player.AttackMelee(target);
            seen.Add(before - target.Health);
        }
        var expected = new HashSet<int>();
        for (int d = min; d <= max; d++) expected.Add(d);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void An_enemy_blade_hurts_the_player_only_inside_the_strike_window()
    {
        var rig = new PlayerRig(Array.Empty<Vector3>());
        ObjectController enemy = null!;
        WeaponMelee blade = null!;
        GameFixture.Build(rig.Scene, "Swordsman", o =>
        {
            o.Layer = Layers.NameToLayer("Enemy");
            o.Transform.Position = new Vector3(30f, 0.5f, 30f);
            enemy = o.AddComponent<ObjectController>();
            var character = o.AddComponent<CharacterData>();
            character.stats.health = 50;
            var sword = rig.Scene.CreateObject("Sword", o);
            sword.Layer = Layers.NameToLayer("EnemyWeapon");
            sword.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            var shape = sword.AddComponent<SphereCollider>();
            shape.isTrigger = true;
            blade = sword.AddComponent<WeaponMelee>();
            blade.stats.minDamage = blade.stats.maxDamage = 15;
            character.weaponMelee = blade;
        });
        enemy.character!.Init(enemy);

        // the player stands in the blade's reach, first while the swordsman is idle, then while it strikes
        rig.Player.Transform.Position = blade.Transform.Position;
        rig.Step(3);
        Assert.Equal(100, rig.Character.Health);
        // Moves the player out of reach before the state changes, so that a fresh contact begins
        // while the swordsman is attacking.
        rig.Player.Transform.Position = new Vector3(0f, 0.5f, 0f);
        rig.Step(3);
        enemy.SetObjectState(ObjectController.ObjectState.Attack);
        rig.Player.Transform.Position = blade.Transform.Position;
        rig.Step(3);
        // One blow of 15 for the whole contact, although three frames pass.
        Assert.Equal(85, rig.Character.Health);
    }
}
