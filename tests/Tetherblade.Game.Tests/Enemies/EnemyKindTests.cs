/*
 * Drives single enemies through EnemyRig in frames of 1/60 s and checks their states, strikes,
 * damage and return from the pool. Each test spawns an enemy aimed at the rig's target, places
 * that target at a distance that brings out the behaviour under test, then steps the scene, so
 * durations are counted in frames. Record turns animator state changes into a list of strikes,
 * while its callback samples other values in the same frame. The pool tests kill with oversized
 * damage and reactivate the same scene object, without a second Init or SetTarget.
 */
using System.Numerics;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies;

namespace Tetherblade.Game.Tests.Enemies;

public class EnemyKindTests
{
    private static readonly string[] StrikeStates = { "attack", "attack360", "attackCombo" };

    /// <summary>Frames at which the animator entered a state of the list.</summary>
    private static List<(int frame, string state)> Record(EnemyRig rig, EnemyController enemy, int frames, string[] states, Action<int>? each = null)
    {
        // Starting from the state now playing keeps a swing already under way from counting as a
        // new entry.
        var entered = new List<(int, string)>();
        string last = enemy.animator!.CurrentStateName;
        for (int f = 1; f <= frames; f++)
        {
            rig.Step();
            // Runs after the step, so the callback sees the results of frame f, counted from 1.
            each?.Invoke(f);
            string now = enemy.animator.CurrentStateName;
            // Only a change counts: a swing held over many frames is entered once, and going
            // straight from one listed state to another adds a second entry.
            if (now != last && Array.IndexOf(states, now) >= 0) entered.Add((f, now));
            last = now;
        }
        return entered;
    }

    [Fact]
    public void A_dummy_swings_on_its_timer_but_never_hurts()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Dummy", Vector3.Zero);
        rig.Place(new Vector3(1f, 0.5f, 0.5f));

        // 600 frames hold exactly four swings: the fourth comes by 4 × 134 = 536, a fifth not
        // before 5 × 133 = 665.
        var swings = Record(rig, enemy, 600, StrikeStates);

        // attack speed 2.2 s: the first swing when the time in Attack first exceeds it, then one each 2.2 s
        Assert.Equal(4, swings.Count);
        // 2.2 s is 132 frames, and the timer has to exceed it, hence 133, with one frame of slack.
        Assert.InRange(swings[0].frame, 133, 134);
        for (int i = 1; i < swings.Count; i++) Assert.InRange(swings[i].frame - swings[i - 1].frame, 133, 134);
        Assert.Equal(100, rig.TargetHealth);
        Assert.Equal(ObjectController.ObjectState.Idle, enemy.objectState);
    }

    [Fact]
    public void A_sword_fighter_opens_a_short_window_at_each_strike_and_hurts_only_inside_it()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Melee", Vector3.Zero);
        rig.Place(new Vector3(0.2f, 0.5f, 1.3f));
        var windows = new List<(int open, int close)>();
        var hits = new List<(int frame, int amount, bool inWindow)>();
        // An openedAt of -1 means that no window is open; health is the value that the next hit is
        // measured against.
        int health = rig.TargetHealth, openedAt = -1;
        var strikes = Record(rig, enemy, 60 * 40, StrikeStates, f =>
        {
            bool open = enemy.objectState == ObjectController.ObjectState.Attack;
            if (open && openedAt < 0) openedAt = f;
            // A window is listed only once it closes, so one still open when the run ends is
            // missing from the list.
            if (!open && openedAt >= 0) { windows.Add((openedAt, f)); openedAt = -1; }
            if (rig.TargetHealth < health)
            {
                hits.Add((f, health - rig.TargetHealth, open));
                health = rig.TargetHealth;
            }
            // Hits are at most 12, so topping up below 30 comes well before death. The baseline
            // must be read again: left at 25, a later drop to 90 would not be below it and the hit
            // would go unseen.
            if (rig.TargetHealth < 30) { rig.Target.character!.Damage(-100); health = rig.TargetHealth; } // keep it standing
        });

        Assert.True(strikes.Count >= 15, $"{strikes.Count} strikes");
        foreach (var name in StrikeStates) Assert.Contains(strikes, s => s.state == name); // all three are drawn
        // The last strike may have no closed window yet when the 2400 frames run out.
        Assert.True(windows.Count >= strikes.Count - 1);
        // 0.6 s is 36 frames, give or take one.
        foreach (var (open, close) in windows) Assert.InRange(close - open, 35, 37); // 0.6 s
        Assert.NotEmpty(hits);
        foreach (var (_, amount, inWindow) in hits)
        {
            Assert.True(inWindow);
            Assert.InRange(amount, 8, 12);
        }
    }

    [Fact]
    public void A_sword_fighter_walks_up_and_never_climbs()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Melee", Vector3.Zero);
        rig.Place(new Vector3(0, 0.5f, 6));
        rig.Step(60);
        Assert.Equal(EnemyState.Follow, enemy.behaviour!.CurrentState);
        Assert.True(enemy.animator!.GetBool("IsMoving"));
        Assert.InRange(enemy.Transform.Position.Z, 1.2f, 1.4f); // 1.3 units a second
        // 300 frames at 1.3 units a second would cover 6.5 units, more than the 6 to the target,
        // so it has had time to come within reach and stop.
        rig.Step(240);
        Assert.Equal(EnemyState.Attack, enemy.behaviour.CurrentState);
        Assert.False(enemy.animator.GetBool("IsMoving"));
        // The target stands at height 0.5, so a chase that followed it in all three axes would
        // lift the enemy off the ground.
        Assert.Equal(0f, enemy.Transform.Position.Y);
    }

    [Fact]
    public void A_shield_bearer_only_guards_until_its_shield_breaks_then_strikes_at_close_range()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Protector", Vector3.Zero);
        var kind = (ProtectorEnemy)enemy.behaviour!;
        var shield = kind.enemyShield!;
        Assert.Same(enemy.character, shield.user);
        rig.Place(new Vector3(0, 0.5f, 2.4f)); // inside its guarded range of 2.6, outside the bare 2

        bool everOpen = false;
        // The strikes themselves are not checked here, only that no frame shows an open window;
        // the |= keeps a single open frame from being lost.
        Record(rig, enemy, 600, StrikeStates, _ => everOpen |= enemy.objectState == ObjectController.ObjectState.Attack);
        Assert.False(everOpen);
        Assert.Equal(EnemyState.Attack, kind.CurrentState);
        Assert.True(kind.IsDefending);
        Assert.True(enemy.animator!.GetBool("IsDefending"));
        Assert.Equal(2.6f, kind.AttackRange);

        shield.SceneObject.SetActive(false); // broken
        rig.Step();
        Assert.Equal(2f, kind.AttackRange);
        // The shorter range is visible after one frame, while the state change is only expected
        // after the second.
        rig.Step();
        Assert.Equal(EnemyState.Follow, kind.CurrentState); // 2.4 is now out of reach: the guard drops
        Assert.False(kind.IsDefending);
        Assert.False(enemy.animator.GetBool("IsDefending"));

        // everOpen was still false after the guarded phase, so a true value afterwards can only
        // come from these frames.
        var strikes = Record(rig, enemy, 600, StrikeStates, _ => everOpen |= enemy.objectState == ObjectController.ObjectState.Attack);
        Assert.NotEmpty(strikes);
        Assert.True(everOpen);
        Assert.True(rig.TargetHealth < 100);
    }

    [Fact]
    public void A_shield_bearer_back_from_the_pool_has_its_shield_whole_and_raises_its_guard_again()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Protector", Vector3.Zero);
        var kind = (ProtectorEnemy)enemy.behaviour!;
        var shield = kind.enemyShield!;
        // Read before the break, so the later check compares with the template's own strength and
        // not with a number copied here.
        int full = shield.durablity;
        rig.Place(new Vector3(0, 0.5f, 2.4f));
        rig.Step(30);
        Assert.True(enemy.animator!.GetBool("IsDefending"));

        // what a break leaves: no strength left and the shield gone; then the bearer dies and is parked
        shield.durablity = 0;
        shield.SceneObject.SetActive(false);
        enemy.character!.Damage(100000);
        // No frame passes between the damage and this check: the death itself must deactivate the
        // object.
        Assert.False(enemy.SceneObject.ActiveSelf);
        enemy.SceneObject.SetActive(true);

        // Checked before any step, so the shield has to be restored by the activation itself and
        // not by a later update.
        Assert.True(shield.SceneObject.ActiveInHierarchy);
        Assert.Equal(full, shield.durablity);
        Assert.False(kind.IsDefending);
        // The target still stands at 2.4, inside the guarded range, so two frames must be enough
        // to attack again.
        rig.Step(2);
        Assert.Equal(EnemyState.Attack, kind.CurrentState);
        Assert.True(enemy.animator.GetBool("IsDefending"));
    }

    // the regular kinds that go back to the pool (a critter ends itself on any deactivation)
    [Theory]
    [InlineData("Archer")]
    [InlineData("Dummy")]
    [InlineData("Jump")]
    [InlineData("Knife")]
    [InlineData("Mage")]
    [InlineData("MageBarrel")]
    [InlineData("MageFire")]
    [InlineData("MageFrost")]
    [InlineData("MageVoid")]
    [InlineData("Melee")]
    [InlineData("Protector")]
    [InlineData("Tower")]
    public void An_enemy_killed_while_attacking_comes_back_from_the_pool_as_it_was_made(string kindName)
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn(kindName, Vector3.Zero);
        var kind = enemy.behaviour!;
        rig.Place(new Vector3(0.2f, 0.5f, 1.2f));
        rig.Step(90);
        Assert.Equal(EnemyState.Attack, kind.CurrentState);
        // Kinds without a readable timer give null, which becomes 1 here and 0 in the last check,
        // so both pass and only the states are tested for them.
        Assert.NotEqual(0f, StrikeTimer(kind) ?? 1f);

        enemy.character!.Damage(100000);
        // Time goes on while the enemy is parked, so delayed work from the interrupted attack can
        // fall due before it returns.
        rig.Step(60);
        enemy.SceneObject.SetActive(true);

        // No step since the reactivation: the state must be reset by then, before an update could
        // choose a new one.
        Assert.Equal(EnemyState.Idle, kind.CurrentState);
        Assert.Equal(EnemyState.Idle, kind.LastState);
        Assert.Equal(ObjectController.ObjectState.Idle, enemy.objectState);
        Assert.Equal(0f, StrikeTimer(kind) ?? 0f);
    }

    /// <summary>
    /// Reads the attack timer of whichever kind exposes one; the first matching arm wins, and null
    /// means there is none to compare.
    /// </summary>
    private static float? StrikeTimer(EnemyAI kind) => kind switch
    {
        IStrikeTimer t => t.StrikeProgress,
        MeleeEnemy m => m.AttackTime,
        DummyEnemy d => d.AttackTime,
        _ => null,
    };

    [Fact]
    public void A_sword_fighter_killed_mid_strike_comes_back_with_its_blade_harmless_until_it_strikes_again()
    {
        var rig = new EnemyRig();
        var enemy = rig.Spawn("Melee", Vector3.Zero);
        var sword = enemy.character!.weaponMelee!;
        rig.Place(new Vector3(0.2f, 0.5f, 1.3f));
        // Caps the wait at 600 frames, so an enemy that never strikes fails the assert after the
        // loop and does not hang the run.
        int frames = 0;
        while (enemy.objectState != ObjectController.ObjectState.Attack && frames++ < 600) rig.Step();
        Assert.Equal(ObjectController.ObjectState.Attack, enemy.objectState);

        // killed inside its strike window; the window's close falls due while it is parked, and is dropped
        enemy.character.Damage(100000);
        // Out at 30 units the revived enemy has nobody in reach, so its blade is at rest when the
        // target is put onto it.
        rig.Place(new Vector3(0f, 0.5f, 30f));
        // 60 frames outlast the strike window of about 36.
        rig.Step(60);
        enemy.SceneObject.SetActive(true);
        rig.Step();

        // the player runs into the resting blade: no strike, no damage
        int health = rig.TargetHealth;
        rig.Place(sword.Transform.Position);
        rig.Step(10);
        Assert.Equal(health, rig.TargetHealth);
        Assert.Equal(ObjectController.ObjectState.Idle, enemy.objectState);
    }
}
