/*
 * Tests ranged enemies from their shipped templates on a small rig that is stepped frame by frame.
 * An enemy is instantiated, initialised and given a target, and the tests then follow its state,
 * animation, projectiles or meteors. Timing tests read the shipped tuning by reflection, and
 * several push the attack timer to just short of its limit instead of waiting it out. The
 * allocation tests warm up first and then count bytes on the stepping thread, and the last class
 * checks the aim shown before a shot.
 */
using System.Numerics;
using System.Reflection;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Level;

namespace Tetherblade.Game.Tests.Ranged;

/// <summary>
/// xUnit runs classes of one collection one after another, so this class does not overlap with the
/// allocation tests below, which carry the same name.
/// </summary>
[Collection(MeasurementCollection.Name)]
public class EnemyKindTests
{
    /// <summary>An enemy from its shipped template, prepared as a pool prepares it, aimed at the target.</summary>
    internal static EnemyController Enemy(RangedRig rig, string template, Vector3 at, CharacterData target)
    {
        var obj = RangedRig.Load("Prefabs/Enemies/" + template).Instantiate(rig.Scene, at, Quaternion.Identity);
        var enemy = obj.GetComponent<EnemyController>()!;
        // Init comes before the target is set, the order used wherever this file builds an enemy
        // by hand.
        enemy.Init();
        enemy.behaviour!.SetTarget(target.GetComponent<ObjectController>());
        return enemy;
    }

    /// <summary>
    /// Searches the runtime type, which does not turn up private fields declared in a base class. A
    /// name that is not found gives null, and the helpers below then throw, so renaming such a
    /// field breaks these tests at run time and not at build.
    /// </summary>
    private static FieldInfo Field(EnemyAI ai, string name) =>
        ai.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

    /// <summary>
    /// The cast unboxes, so the field must be exactly a float; an int or double would throw.
    /// </summary>
    private static float Get(EnemyAI ai, string name) => (float)Field(ai, name).GetValue(ai)!;

    private static void Set(EnemyAI ai, string name, float value) => Field(ai, name).SetValue(ai, value);

    /// <summary>Whether the strike's damaging part has gone out: a projectile in the air or a meteor cast.</summary>
    private static bool Struck(RangedRig rig, EnemyController enemy)
    {
        // An enemy with no weapon is judged by whether the scene holds a meteor, which would count
        // another caster's meteor too. The rig should therefore hold one such enemy.
        var weapon = enemy.character!.weapon;
        if (weapon != null) return RangedRig.Flying(weapon).Count > 0;
        return rig.Scene.FindObjectOfType<Meteor>() != null;
    }

    public static TheoryData<string, Type, string, float> Kinds => new()
    {
        // template, behaviour, animation state its trigger starts, seconds from trigger to the shot
        { "Archer", typeof(ArcherEnemy), "attack", 0.2f },
        { "Critter", typeof(CritterEnemy), "attack", 0.2f },
        { "Jump", typeof(JumpEnemy), "attack", 0.2f },
        { "Knife", typeof(KnifeEnemy), "throw", 0.1f },
        { "MageBarrel", typeof(MageBarrelEnemy), "attack", 0.2f },
        { "Mage", typeof(MageEnemy), "attack", 0.2f },
        { "MageFire", typeof(MageFireEnemy), "cast", 0.3f },
        { "MageFrost", typeof(MageFrostEnemy), "cast", 0.3f },
        { "MageVoid", typeof(MageVoidEnemy), "cast", 0.3f },
        { "Tower", typeof(TowerEnemy), "attack", 0.2f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_strikes_on_its_timer_with_its_trigger_and_its_delayed_shot(string template, Type kind, string state, float delay)
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0f, 0.5f, 1.5f));
        var enemy = Enemy(rig, template, Vector3.Zero, player);
        var ai = enemy.behaviour!;
        Assert.IsType(kind, ai);

        // This is frame 1 and must already bring the attack state. The loop starts at 2, so f
        // equals the number of frames stepped so far.
        rig.Step();
        Assert.Equal(EnemyState.Attack, ai.CurrentState);
        float wait = Get(ai, "attackSpeed");
        // the timer counts frames of attack; the strike comes on the first frame past the wait
        int strikeFrame = -1, shotFrame = -1;
        // One second beyond the wait leaves room for the longest delay of 0.3 s. With a wait of 2
        // s the loop ends before frame 180.
        for (int f = 2; f < (int)((wait + 1f) * 60f); f++)
        {
            rig.Step();
            // The test for a negative value keeps the first frame found, since the state stays
            // current for several frames.
            if (strikeFrame < 0 && enemy.animator!.CurrentStateName == state) strikeFrame = f;
            if (shotFrame < 0 && Struck(rig, enemy)) { shotFrame = f; break; }
        }
        Assert.True(strikeFrame > 0, $"{template} never played \"{state}\"");
        Assert.True(shotFrame > 0, $"{template} never shot");
        // A wait of 2 s allows frames 120 to 123.
        Assert.InRange(strikeFrame * RangedRig.Frame, wait, wait + 3f * RangedRig.Frame);
        // A delay of 0.2 s is 12 frames, so the shot may come 11 to 13 frames after the strike.
        Assert.InRange((shotFrame - strikeFrame) * RangedRig.Frame, delay - 1.5f * RangedRig.Frame, delay + 1.5f * RangedRig.Frame);
        Assert.Equal(0, rig.Scene.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Archer", true)]
    [InlineData("Mage", true)]
    [InlineData("Knife", false)]
    public void A_blocked_line_of_sight_freezes_the_state_of_the_kinds_that_look(string template, bool looks)
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0f, 0.5f, 1.5f));
        var enemy = Enemy(rig, template, Vector3.Zero, player);
        var ai = enemy.behaviour!;
        rig.Step();
        Assert.Equal(EnemyState.Attack, ai.CurrentState);

        // something on the player's body layer that is not the player stands in between
        rig.Figure("Blocker", "Player", "Untagged", new Vector3(0f, 0.3f, 0.8f), character: false);
        // Far out of range, a kind that ignores sight drops to Follow, while one that looks keeps
        // the Attack state it had. That difference is what the row's flag states.
        player.Transform.Position = new Vector3(0f, 0.5f, 30f);
        rig.Step(2);
        Assert.Equal(looks ? EnemyState.Attack : EnemyState.Follow, ai.CurrentState);

        if (looks)
        {
            // still attacking while blind: it goes on shooting and does not walk
            Set(ai, "attackTime", Get(ai, "attackSpeed") - 0.01f);
            // No projectile may exist yet, or the check after the steps could be met by an earlier
            // shot.
            Assert.Null(enemy.character!.weapon!.LastProjectile);
            // Half a second covers the last 0.01 s of the wait and the delay before the shot.
            rig.Step(30);
            Assert.NotNull(enemy.character.weapon.LastProjectile);
            Assert.Equal(Vector3.Zero, enemy.Transform.Position);
        }
    }

    /// <summary>
    /// The counterpart of the test above: here sight is lost while following, so the state that
    /// stays is Follow, although the player has come close.
    /// </summary>
    [Fact]
    public void A_following_archer_that_loses_sight_walks_on()
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0f, 0.5f, 20f));
        var enemy = Enemy(rig, "Archer", Vector3.Zero, player);
        var ai = enemy.behaviour!;
        rig.Step();
        Assert.Equal(EnemyState.Follow, ai.CurrentState);
        // Stands between the archer at 0 and the spot at 3 where the player is put next.
        rig.Figure("Blocker", "Player", "Untagged", new Vector3(0f, 0.3f, 1.2f), character: false);
        player.Transform.Position = new Vector3(0f, 0.5f, 3f);
        rig.Step(30);
        Assert.Equal(EnemyState.Follow, ai.CurrentState);
        Assert.True(enemy.Transform.Position.Z > 0.3f, "it kept walking");
    }

    [Fact]
    public void A_target_at_exactly_the_attack_range_is_attacked_and_height_counts()
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0f, 0.5f, 0f));
        var enemy = Enemy(rig, "Archer", Vector3.Zero, player);
        var ai = enemy.behaviour!;
        float range = Get(ai, "attackRange");
        // Both stand at height 0, so the distance is exactly the range and the comparison must
        // include its limit.
        player.Transform.Position = new Vector3(0f, 0f, range);
        rig.Step();
        Assert.Equal(EnemyState.Attack, ai.CurrentState);
        // Only 0.5 away along the ground but higher than the range. With a range of 4 the distance
        // is about 4.53, so a check that ignored height would still attack.
        player.Transform.Position = new Vector3(0f, range + 0.5f, 0.5f);
        rig.Step();
        Assert.Equal(EnemyState.Follow, ai.CurrentState);
    }

    [Theory]
    [InlineData("MageBarrel")]
    [InlineData("Tower")]
    public void Ground_shooters_aim_where_the_target_is_when_the_shot_leaves(string template)
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0f, 0.5f, 3f));
        var enemy = Enemy(rig, template, Vector3.Zero, player);
        var ai = enemy.behaviour!;
        // With a radius of 0 the aim point can be compared directly with the target's position.
        enemy.character!.weapon!.stats.radius = 0f;
        rig.Step();
        // Leaves the timer a thousandth of a second short, so the strike starts on the next frame
        // instead of after the full wait.
        Set(ai, "attackTime", Get(ai, "attackSpeed") - 0.001f);
        rig.Step(2);
        // The strike has begun but its shot is still delayed. The player moves in this gap, so an
        // aim taken at the start of the strike would miss the new place.
        Assert.Empty(RangedRig.Flying(enemy.character.weapon));
        var moved = new Vector3(1.5f, 0.5f, 3.5f);
        player.Transform.Position = moved;
        rig.Step(15);
        var shot = enemy.character.weapon.LastProjectile!;
        Assert.Equal(WeaponProjectile.Mode.Point, shot.FlightMode);
        // Only the ground coordinates are compared, to four decimals; the height of the aim point
        // is left open.
        Assert.Equal(moved.X, shot.AimPoint.X, 4);
        Assert.Equal(moved.Z, shot.AimPoint.Z, 4);
    }

    [Fact]
    public void The_tower_turns_only_its_turret_while_following_and_never_moves()
    {
        var rig = new RangedRig();
        // Far enough off to stay out of attack range, and to the side, so the turret has to turn
        // to face it.
        var player = rig.Player(new Vector3(20f, 0.5f, 0f));
        var enemy = Enemy(rig, "Tower", new Vector3(0f, 0f, 0f), player);
        var tower = (TowerEnemy)enemy.behaviour!;
        var body = enemy.Transform.Rotation;
        rig.Step(180);
        Assert.Equal(EnemyState.Follow, tower.CurrentState);
        Assert.Equal(Vector3.Zero, enemy.Transform.Position);
        // The root's rotation is compared with the one saved at the start, so turning the whole
        // tower in place of its turret fails.
        Assert.True(MathUtil.Angle(body, enemy.Transform.Rotation) < 0.01f, "the base stays put");
        var facing = tower.RotatorY!.Transform.Forward;
        // A forward X above 0.95 is within about 18 degrees of straight at the player.
        Assert.True(facing.X > 0.95f, $"the turret faces the player: {facing}");
    }

    [Fact]
    public void The_void_mage_calls_a_fresh_meteor_onto_the_target_each_cast()
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0.5f, 0.5f, 3f));
        var enemy = Enemy(rig, "MageVoid", Vector3.Zero, player);
        var mage = (MageVoidEnemy)enemy.behaviour!;
        rig.Step();
        Set(mage, "attackTime", Get(mage, "attackSpeed") - 0.001f);
        // 25 frames is about 0.42 s: past the cast's 0.3 s delay, yet before the meteor lands, as
        // the untouched health below confirms.
        rig.Step(25);
        var first = mage.LastMeteor!;
        Assert.NotNull(first);
        Assert.Equal(player.Transform.Position, first.Transform.Position);
        Assert.True(first.aim!.ActiveSelf, "the landing spot is marked");
        Assert.Equal(100, player.Health);

        rig.Step(60 * 2);
        // The exact figure shows that the fall hurt the player once, not on several frames.
        Assert.Equal(100 - first.damage, player.Health);
        // Accepts a meteor that was destroyed as well as one that has landed and still exists.
        Assert.True(first.SceneObject.IsDestroyed || first.SceneObject.IsDestroyPending || first.Landed);

        Set(mage, "attackTime", Get(mage, "attackSpeed") - 0.001f);
        rig.Step(25);
        // Compares references: the second cast must use another object than the one before it.
        Assert.NotSame(first, mage.LastMeteor);
    }

    [Fact]
    public void A_critter_leaves_play_for_good_when_disabled_and_the_level_ring_hands_its_object_out_again_whole()
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0f, 0.5f, 3f));
        var template = RangedRig.Load("Prefabs/Enemies/Critter");
        // Filled in by the build callback, which has to run before Build returns because the pool
        // is generated right after.
        LevelController level = null!;
        GameFixture.Build(rig.Scene, "Level", o =>
        {
            level = o.AddComponent<LevelController>();
            var wave = new Wave();
            // A count of 2 gives a ring of two critters, which the last assertion checks is still
            // the size after all the requests.
            wave.units.Add(new WaveUnit { enemyTemplate = template, count = 2 });
            var stage = new Stage();
            stage.waves.Add(wave);
            level.stages = new[] { stage };
        });
        level.GeneratePool();
        rig.Step();
        var built = level.enemyPool[template.Name].ToList();
        // Taken before any damage, as the value that a recycled critter must be restored to.
        int full = built[0].character!.Health;

        // one leaves play wounded without dying (the level ended under it): it does not come back by itself
        var first = level.GetEnemy(template.Name);
        first.behaviour!.SetTarget(player.GetComponent<ObjectController>());
        first.character!.Damage(3);
        first.SceneObject.SetActive(false);
        rig.Step(60 * 3);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(100, player.Health);

        // Four requests on a ring of two force objects to be reused. The odd turns kill what they
        // got, so critters come back both from being alive and from being dead.
        for (int i = 0; i < 4; i++)
        {
            var e = level.GetEnemy(template.Name);
            Assert.Contains(e, built); // recycled, never rebuilt
            Assert.False(e.SceneObject.IsDestroyed || e.SceneObject.IsDestroyPending);
            Assert.True(e.SceneObject.ActiveSelf);
            Assert.Equal(full, e.character!.Health);
            // The attack timer must restart too, or a recycled critter could strike sooner than a
            // fresh one.
            Assert.Equal(0f, ((CritterEnemy)e.behaviour!).AttackTime);
            if (i % 2 == 1) { e.character.Damage(1000); rig.Step(); }
        }
        Assert.Equal(2, level.enemyPool[template.Name].Count);
    }
}

[Collection(MeasurementCollection.Name)]
public class ShooterAllocationTests
{
    [Fact]
    public void The_void_mage_casts_from_its_ring_of_meteors_and_builds_nothing_once_each_has_fallen()
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0.5f, 0.5f, 3f));
        var enemy = EnemyKindTests.Enemy(rig, "MageVoid", Vector3.Zero, player);
        var mage = (MageVoidEnemy)enemy.behaviour!;
        var seen = new HashSet<Meteor>();
        int casts = 0;
        long bytes = 0;
        Meteor? last = null;
        for (int f = 0; f < 60 * 24; f++)
        {
            // Measured around the step alone, so the test's own set and bookkeeping add nothing to
            // the total.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Step();
            bool measured = f >= 60 * 12; // by then each meteor of the ring has fallen once
            if (measured) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // A cast is noticed by the last meteor changing. This works with a ring of two because
            // neighbouring casts use different meteors.
            if (mage.LastMeteor != last && mage.LastMeteor != null)
            {
                last = mage.LastMeteor;
                seen.Add(last);
                if (measured) casts++;
            }
            // kept standing, so the mage keeps casting
            if (player.Health < 50) player.Damage(-100);
        }
        // This must come before the byte check, whose message divides by casts and is built even
        // when that check passes.
        Assert.True(casts >= 3, $"the mage kept casting ({casts} casts measured)");
        // Counted over the whole run, warm-up included, so a third meteor built at any time fails.
        Assert.Equal(2, seen.Count);
        foreach (var m in seen) Assert.False(m.SceneObject.IsDestroyed || m.SceneObject.IsDestroyPending);
        // each fall runs on its meteor's own routine and task (a copy of the meteor was over 20 KB)
        Assert.True(bytes == 0, $"{bytes / casts} bytes a cast");
    }

    [Theory]
    [InlineData("Archer")]
    [InlineData("Knife")]
    [InlineData("MageBarrel")]
    [InlineData("Tower")]
    public void Striking_shooting_and_hitting_allocate_nothing_frame_after_frame(string template)
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0f, 0.5f, 3.5f));
        var obj = RangedRig.Load("Prefabs/Enemies/" + template).Instantiate(rig.Scene, Vector3.Zero, Quaternion.Identity);
        var enemy = obj.GetComponent<EnemyController>()!;
        enemy.Init();
        // parked and handed out as a pool does it
        obj.SetActive(false);
        obj.SetActive(true);
        enemy.behaviour!.SetTarget(player.GetComponent<ObjectController>());
        // Four seconds of warm-up let first-time costs, such as filling pools and compiling
        // methods, fall outside the measurement.
        rig.Step(60 * 4);
        int hits = 0, last = player.Health;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 60 * 8; f++)
        {
            rig.Step();
            // Counts frames on which health changed, so two hits in one frame count as one.
            if (player.Health != last) hits++;
            last = player.Health;
        }
        // Read before the assertions, because building their messages allocates too.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without landed hits, zero bytes would say nothing about shooting and hitting.
        Assert.True(hits >= 2, $"the shots kept landing while measured ({hits} hits)");
        Assert.Equal(0, bytes);
    }
}

public class WindUpTests
{
    /// <summary>
    /// Follows one wind-up from the first frame to the first projectile. Rows marked true aim at
    /// the ground and must also show a marker under the player.
    /// </summary>
    [Theory]
    [InlineData("Archer", false)]
    [InlineData("Knife", false)]
    [InlineData("MageBarrel", true)]
    [InlineData("Tower", true)]
    public void The_aim_shows_well_before_the_shot_leaves_and_clears_after(string template, bool marksTheGround)
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(0.5f, 0.5f, 3f));
        var obj = RangedRig.Load("Prefabs/Enemies/" + template).Instantiate(rig.Scene, Vector3.Zero, Quaternion.Identity);
        var enemy = obj.GetComponent<EnemyController>()!;
        enemy.Init();
        enemy.behaviour!.SetTarget(player.GetComponent<ObjectController>());
        var tell = obj.GetComponent<StrikeTell>()!;
        var weapon = enemy.character!.weapon!;

        int aimFrames = 0;
        float lastShown = 0f;
        bool grew = true;
        // Stops at the first projectile or after 240 frames; the null check below tells the two
        // apart.
        for (int f = 0; f < 60 * 4 && weapon.LastProjectile == null; f++)
        {
            rig.Step();
            if (tell.aimLine!.enabled) aimFrames++;
            if (marksTheGround && tell.aimLine.enabled)
            {
                Assert.True(tell.groundMarker!.ActiveSelf);
                var at = tell.groundMarker.Transform.Position;
                // Checked on each frame the aim is shown, so the marker has to be in place from
                // the first one.
                Assert.Equal(player.Transform.Position.X, at.X, 3);
                Assert.Equal(player.Transform.Position.Z, at.Z, 3);
            }
            // The frame on which the shot leaves is not compared, since the tell may drop back to
            // nothing then.
            if (weapon.LastProjectile == null && tell.Shown < lastShown) grew = false;
            lastShown = tell.Shown;
        }
        Assert.NotNull(weapon.LastProjectile);
        Assert.True(grew, "the wind-up only builds until the strike");
        // at least half a second of aim before the shot: long enough to read and swing away
        Assert.True(aimFrames >= 30, $"aim shown for {aimFrames} frames");
        // Allows three frames for the aim to be switched off after the shot.
        rig.Step(3);
        Assert.False(tell.aimLine!.enabled, "the aim clears once the strike is out");
    }
}
