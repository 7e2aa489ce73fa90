/*
 * Runs the boss templates frame by frame in an EnemyRig and checks how their timed abilities steer
 * movement, attacks, projectiles and damage. A test usually places the player, spawns a boss,
 * casts its behaviour to the concrete type and then drives time with StepUntilStarted and
 * StepUntilEnded, looking at the state between or during frames. Player position and health live
 * in the rig and carry over from one phase to the next, so the order of Place, Step and health
 * readings matters. Frame counts assume 60 frames a second.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Enemies.Bosses;
using Tetherblade.Game.Tests.Enemies;

namespace Tetherblade.Game.Tests.Bosses;

/// <summary>The shipped boss templates against a stand-in player that does not fight back.</summary>
public class BossTests
{
    /// <summary>
    /// The handler is read through the concrete boss type, so a boss added to the theory below
    /// needs an arm here and in CooldownOf; a kind without one throws with its type name.
    /// </summary>
    private static EnemyActionHandler HandlerOf(EnemyAI ai) => ai switch
    {
        BossMage b => b.ActionHandler!,
        BossMelee b => b.ActionHandler!,
        BossSamurai b => b.ActionHandler!,
        BossViking b => b.ActionHandler!,
        BossPirate b => b.ActionHandler!,
        _ => throw new ArgumentException(ai.GetType().Name),
    };

    private static float CooldownOf(EnemyAI ai) => ai switch
    {
        BossMage b => b.cooldown,
        BossMelee b => b.cooldown,
        BossSamurai b => b.cooldown,
        BossViking b => b.cooldown,
        BossPirate b => b.cooldown,
        _ => throw new ArgumentException(ai.GetType().Name),
    };

    /// <summary>A stand-in that outlasts a whole phase: at 0 health a character starts over at full.</summary>
    private static void Toughen(EnemyRig rig)
    {
        // The stat is raised before Init is called, so the character starts over with the new
        // maximum; the mage test later compares against this same 10000.
        rig.Target.character!.stats.health = 10000;
        rig.Target.character.Init(rig.Target);
    }

    /// <summary>Steps until the action has started; the frames it took.</summary>
    private static int StepUntilStarted(EnemyRig rig, EnemyAction action, int limit = 1200)
    {
        // The step comes before the check, so the result is at least 1, even for an action that
        // had already started. The default limit of 1200 frames is 20 seconds.
        for (int f = 1; f <= limit; f++)
        {
            rig.Step();
            if (action.IsStarted) return f;
        }
        throw new Xunit.Sdk.XunitException($"{action.name} did not start in {limit} frames");
    }

    /// <summary>
    /// Expects an action that is already started; one that is still waiting would count as ended
    /// after the first frame. The callback runs after the step but before the end check, so it also
    /// sees the frame on which the phase ends, and its assertions must hold there too.
    /// </summary>
    private static int StepUntilEnded(EnemyRig rig, EnemyAction action, Action? eachFrame = null, int limit = 1200)
    {
        for (int f = 1; f <= limit; f++)
        {
            rig.Step();
            eachFrame?.Invoke();
            if (!action.IsStarted) return f;
        }
        throw new Xunit.Sdk.XunitException($"{action.name} did not end in {limit} frames");
    }

    [Theory]
    [InlineData("BossMage", "Radial,Meteors")]
    [InlineData("BossMelee", "Spin,Jump")]
    [InlineData("BossSamurai", "Jump")]
    [InlineData("BossViking", "IceWall")]
    [InlineData("BossPirate", "IceWall")]
    public void Each_boss_builds_its_rotation_once_and_waits_its_cooldown_only_while_not_on_hold(string kind, string names)
    {
        var rig = new EnemyRig();
        rig.Place(new Vector3(0, 0.5f, 30)); // out of reach: no strikes, no blasts
        var boss = rig.Spawn("Bosses/" + kind, Vector3.Zero);
        var ai = boss.behaviour!;
        var handler = HandlerOf(ai);
        float cooldown = CooldownOf(ai);

        var listed = new List<string>();
        // The actions must share the boss's own cooldown, since the wait measured below is worked
        // out from that one value.
        foreach (var a in handler.Actions) { listed.Add(a.name); Assert.Equal(cooldown, a.cooldown); }
        Assert.Equal(names, string.Join(",", listed));
        var first = handler.Actions[0];
        Assert.Same(first, handler.GetCurrentAction());

        // on hold the abilities stand still, however long
        boss.SetAIState(EnemyState.Wait);
        // Ten seconds on hold; the zero count below shows that the wait is not merely unfinished
        // but was never counted.
        rig.Step(600);
        Assert.Equal(0f, first.CooldownCount);
        Assert.False(first.IsStarted);

        boss.SetAIState(EnemyState.Idle);
        int frames = StepUntilStarted(rig, first);
        // The cooldown in whole frames, rounded up: 2.01 seconds would give 121. The two spare
        // frames leave room for the check that follows the last count and for rounding in the
        // summed frame times.
        int expected = (int)MathF.Ceiling(cooldown * 60f);
        Assert.InRange(frames, expected, expected + 2);

        // taking the boss out and back leaves the rotation where it stood
        boss.SceneObject.SetActive(false);
        boss.SceneObject.SetActive(true);
        // A rebuilt rotation would show up as another handler instance or as a first action that
        // is no longer started.
        Assert.Same(handler, HandlerOf(ai));
        Assert.True(first.IsStarted);
    }

    [Fact]
    public void The_mage_stands_for_its_volleys_then_calls_meteors_on_the_player_without_striking()
    {
        var rig = new EnemyRig();
        Toughen(rig);
        rig.Place(new Vector3(0, 0.5f, 6));
        var boss = rig.Spawn("Bosses/BossMage", Vector3.Zero);
        var mage = (BossMage)boss.behaviour!;
        var weapon = boss.character!.weapon!;

        // The radial phase is recognised by two switches that must both flip back at its end: the
        // weapon fires in Burst instead of Queue, and walking is barred.
        StepUntilStarted(rig, mage.RadialAction!);
        Assert.Equal(Weapon.Mode.Burst, weapon.CurrentMode);
        Assert.False(mage.CanMove);
        // the player steps out of range: the mage would walk, but holds its ground and keeps shooting
        rig.Place(new Vector3(0, 0.5f, 9));
        // Taken after the player has moved away, so that any step towards the new spot within the
        // next 20 frames breaks the equality.
        var at = boss.Transform.Position;
        rig.Step(20);
        Assert.Equal(at, boss.Transform.Position);
        rig.Place(new Vector3(0, 0.5f, 6));
        var before = new HashSet<WeaponProjectile>();
        int mostLive = 0;
        StepUntilEnded(rig, mage.RadialAction!, () =>
        {
            // Counts the pooled projectiles active on this frame and keeps the peak. Shots leaving
            // one at a time could expire before the count reached the number of barrels, so the
            // peak stands for a full volley.
            int live = 0;
            foreach (var p in weapon.Pool) if (p.SceneObject.ActiveSelf) live++;
            mostLive = Math.Max(mostLive, live);
        });
        // each strike leaves every barrel at once
        Assert.True(mostLive >= weapon.Barrels.Count, $"at most {mostLive} shots in the air");
        Assert.Equal(Weapon.Mode.Queue, weapon.CurrentMode);
        Assert.True(mage.CanMove);

        StepUntilStarted(rig, mage.MeteorsAction!);
        Assert.False(mage.CanAttack);
        // the volleys reach the player
        Assert.True(rig.TargetHealth < 10000, "no bolt hit the player");
        // Read before the shower, so that the loss measured at the end leaves out the volleys that
        // have already hit.
        int health = rig.TargetHealth;
        // the player moves aside: the mage does not even turn to it now
        rig.Place(new Vector3(5, 0.5f, 3));
        var facing = boss.Transform.Rotation;
        var meteors = new List<Meteor>();
        StepUntilEnded(rig, mage.MeteorsAction!, () =>
        {
            var m = mage.LastMeteor;
            // LastMeteor keeps its value between launches, so a meteor is added only when the
            // reference differs from the last one listed. Before the first launch it may be null.
            if (m != null && (meteors.Count == 0 || meteors[^1] != m)) meteors.Add(m);
            // on the end frame it is free again and turns at once
            if (mage.MeteorsAction!.IsStarted) Assert.Equal(facing, boss.Transform.Rotation);
        });
        float seconds = mage.MeteorsAction!.duration;
        // one about every half second (half a second and a frame), each on the player's spot
        Assert.InRange(meteors.Count, (int)(seconds / 0.52f) - 1, (int)(seconds / 0.5f));
        // Another 2.5 seconds let the meteors still in the air come down before damage is added
        // up.
        rig.Step(150);
        Assert.True(meteors[0].Landed, $"first meteor at {meteors[0].Transform.Position} not landed, destroyed {meteors[0].IsDestroyed}");
        // Each meteor is expected to take at least 25 health, with one allowed to miss or land
        // late.
        Assert.True(health - rig.TargetHealth >= 25 * (meteors.Count - 1), $"health {health} → {rig.TargetHealth} from {meteors.Count} meteors");
        // the shower stopped with the phase
        Assert.Same(meteors[^1], mage.LastMeteor);
        Assert.True(mage.CanAttack);
    }

    [Fact]
    public void The_brute_walks_on_while_spinning_hurts_only_through_its_shock_waves_and_stands_to_jump()
    {
        var rig = new EnemyRig();
        rig.Place(new Vector3(0, 0.5f, 12));
        var boss = rig.Spawn("Bosses/BossMelee", Vector3.Zero);
        var brute = (BossMelee)boss.behaviour!;
        var animator = boss.animator!;
        // The brute's swing exists only in the animator. Its objectState must never become Attack,
        // which is why the two are checked separately throughout this test.
        void NeverStriking() => Assert.NotEqual(ObjectController.ObjectState.Attack, boss.objectState);

        StepUntilStarted(rig, brute.SpinAction!);
        Assert.True(brute.SpinAura!.ActiveSelf);
        Assert.True(animator.GetBool("Rotate"));
        float z0 = boss.Transform.Position.Z;
        rig.Step(30);
        // Half a second of walking must cover more than 0.4 units towards the player, who stands
        // further along Z.
        Assert.True(boss.Transform.Position.Z > z0 + 0.4f, "the spin stopped the walk");
        StepUntilEnded(rig, brute.SpinAction!, () =>
        {
            NeverStriking();
            Assert.False(animator.IsInState("attack"));
            // keep the player just inside its reach
            var p = boss.Transform.Position;
            // Moved again after each step because the brute keeps walking; a player left behind or
            // out of reach would make the missing swing prove nothing.
            rig.Place(new Vector3(p.X, 0.5f, p.Z + 2f));
        });
        Assert.False(brute.SpinAura.ActiveSelf);
        Assert.False(animator.GetBool("Rotate"));

        // between abilities it swings at the player in reach, and the swing is harmless
        int health = rig.TargetHealth;
        // Gathers over the whole wait between spin and jump, since a swing may be over well before
        // the jump starts. The player stays where the last spin frame put it.
        bool swung = false;
        while (!brute.JumpAction!.IsStarted)
        {
            rig.Step();
            NeverStriking();
            swung |= animator.IsInState("attack");
        }
        Assert.True(swung, "no swing between abilities");
        // The swing must cost no health, which leaves the shock waves of the next phase as the
        // source of damage counted there.
        Assert.Equal(health, rig.TargetHealth);

        var stand = boss.Transform.Position;
        int hits = 0, last = rig.TargetHealth;
        StepUntilEnded(rig, brute.JumpAction!, () =>
        {
            NeverStriking();
            Assert.Equal(stand, boss.Transform.Position);
            // A drop in health counts as one hit and must equal the damage of a single wave, so
            // two waves landing on the same frame would fail here. Updating last keeps each loss
            // from being counted twice.
            if (rig.TargetHealth < last) { Assert.Equal(brute.HitWave!.damage, last - rig.TargetHealth); hits++; last = rig.TargetHealth; }
        });
        float seconds = brute.JumpAction!.duration;
        // For a phase of 5 seconds this allows 7 to 10 hits: 5 / 0.52 cut to 9, less two, up to 5
        // / 0.5.
        Assert.InRange(hits, (int)(seconds / 0.52f) - 2, (int)(seconds / 0.5f));
        Assert.True(brute.CanMove && brute.CanAttack);
    }

    /// <summary>
    /// The distances lie on either side of the 2.2 ring radius checked below: 2.0 is inside it, and
    /// 3.2 is a full unit outside, so the width of the player's body does not decide the result.
    /// </summary>
    [Theory]
    [InlineData(2.0f, true)]
    [InlineData(3.2f, false)]
    public void A_shock_wave_reaches_only_as_far_as_its_ring(float distance, bool hurt)
    {
        var rig = new EnemyRig();
        rig.Place(new Vector3(0, 0.5f, distance));
        var boss = rig.Spawn("Bosses/BossSamurai", Vector3.Zero);
        var samurai = (BossSamurai)boss.behaviour!;
        var tell = boss.GetComponent<BossTell>()!;
        StepUntilStarted(rig, samurai.JumpAction!);
        // Read once the jump phase has begun, so blade strikes landed during the cooldown do not
        // count as wave damage.
        int health = rig.TargetHealth;
        bool ringShown = false;
        float highest = 0f;
        // the samurai's own blade is out of the way while it jumps; only waves can land
        StepUntilEnded(rig, samurai.JumpAction!, () => { ringShown |= tell.ZoneShown; highest = MathF.Max(highest, tell.Hop); });
        Assert.True(ringShown);
        Assert.True(highest > 0.5f);
        // Pins the radius the two distances were chosen around; with another value the theory
        // could pass or fail for the wrong reason.
        Assert.True(2.2f == samurai.HitWave!.damageRadius);
        if (hurt) Assert.True(rig.TargetHealth < health);
        else Assert.Equal(health, rig.TargetHealth);
    }

    [Fact]
    public void The_samurai_opens_a_half_second_blade_window_and_a_late_jump_still_lands_where_it_stands_then()
    {
        var rig = new EnemyRig();
        rig.Place(new Vector3(0, 0.5f, 2));
        var boss = rig.Spawn("Bosses/BossSamurai", Vector3.Zero);
        var samurai = (BossSamurai)boss.behaviour!;

        // Frame numbers of the first strike and of the first frame after it, with -1 for not seen
        // yet. The loop stops as soon as the window has closed.
        int opened = -1, closed = -1;
        for (int f = 0; f < 200 && closed < 0; f++)
        {
            rig.Step();
            bool striking = boss.objectState == ObjectController.ObjectState.Attack;
            if (striking && opened < 0) opened = f;
            if (!striking && opened >= 0) closed = f;
        }
        Assert.True(opened >= 0, "no strike");
        // Half a second is 30 frames, with one frame of tolerance on either side.
        Assert.InRange(closed - opened, 29, 31);

        // a phase that ends just after a jump: the wave comes when due, at the boss's spot by then
        var jump = samurai.JumpAction!;
        // Set before the phase starts so that it applies to this one. With a jump about every half
        // second, 1.1 seconds ends the phase shortly after the jump near the one second mark,
        // while its wave is still due.
        jump.duration = 1.1f;
        StepUntilStarted(rig, jump);
        rig.Place(new Vector3(0, 0.5f, 9)); // the samurai walks after it as soon as the phase ends
        var wave = samurai.HitWave!;
        // The index moves on when a wave lands, so it serves as the landing signal, and its old
        // value names the impact slot that landing used.
        int index = wave.impactIndex;
        StepUntilEnded(rig, jump);
        // No wave may land on the very frame the phase ends, or the walk afterwards would not be
        // tested.
        Assert.Equal(index, wave.impactIndex);
        // Waits at most one second and stops on the landing frame itself, so the boss's position
        // read below is the one it had at the landing.
        int frames = 0;
        while (wave.impactIndex == index && frames++ < 60) rig.Step();
        Assert.NotEqual(index, wave.impactIndex);
        var landed = wave.impact[index].Transform.Position;
        var p = boss.Transform.Position;
        // Had the boss stayed near its spawn point, the position check below could not tell its
        // present spot from the one it jumped at.
        Assert.True(p.Z > 0.05f, "the samurai should have walked on before the landing");
        Assert.Equal(new Vector3(p.X, JumpHitWave.ImpactHeight, p.Z), landed);
    }

    [Fact]
    public void The_viking_throws_a_ground_line_of_ice_from_itself_to_the_player_and_stands_while_it_lasts()
    {
        var rig = new EnemyRig();
        rig.Place(new Vector3(0, 0.5f, 6));
        // Spawned off to the side so that the ice line runs diagonally and both X and Z of the
        // blocks are tested.
        var boss = rig.Spawn("Bosses/BossViking", new Vector3(1, 0, 0));
        var viking = (BossViking)boss.behaviour!;
        var wall = viking.Wall!;
        StepUntilStarted(rig, viking.IceWallAction!);
        Assert.False(viking.CanMove);
        Assert.False(viking.CanAttack);
        var from = boss.Transform.Position;

        // The player leaves after the phase has begun. The expected line below still uses the old
        // spot, so the aim must have been fixed at the start.
        rig.Place(new Vector3(0, 0.5f, 12));
        rig.Step(60);
        Assert.Equal(from, boss.Transform.Position);

        var blocks = new List<SceneObject>();
        // Blocks are taken in pool order, and the loop below relies on that order running from the
        // boss outwards.
        foreach (var b in wall.Pool) if (b.ActiveSelf) blocks.Add(b);
        // it walked up to the player before the phase: the wall runs from wherever it stood then to the
        // ground below the point where its ray met the player's body
        var aim = new Vector3(0, 0.5f, 6) - from;
        // The ray stops 0.45 short of the player's centre, at the surface of its body; the next
        // line drops that point to the ground.
        var hit = from + Vector3.Normalize(aim) * (aim.Length() - 0.45f);
        var end = new Vector3(hit.X, 0, hit.Z);
        var line = end - from;
        // Only whole spacings get a block: with a spacing of 1, a line of 5.5 would hold 5. The
        // small addition keeps a length just under a whole multiple from losing its last block to
        // rounding.
        Assert.Equal((int)MathF.Floor(line.Length() / wall.rockInterval + 1e-3f), blocks.Count);
        Assert.True(blocks.Count >= 3);
        var dir = Vector3.Normalize(line);
        for (int k = 0; k < blocks.Count; k++)
        {
            var at = blocks[k].Transform.Position;
            Assert.Equal(0f, at.Y);
            // The first block stands one spacing away from the boss, not at its feet, hence k + 1.
            var want = from + dir * (wall.rockInterval * (k + 1));
            Assert.True(Vector3.Distance(want, at) < 2e-3f, $"block {k} at {at}, wanted {want}");
            Assert.True(blocks[k].Transform.LocalScale.X > 1f, "a block did not grow");
        }

        StepUntilEnded(rig, viking.IceWallAction!);
        Assert.True(viking.CanMove && viking.CanAttack);
        rig.Step(30);
        Assert.NotEqual(from, boss.Transform.Position);
    }

    [Fact]
    public void A_wall_in_the_way_cuts_the_ice_line_short_where_the_ray_meets_it()
    {
        var rig = new EnemyRig();
        rig.Place(new Vector3(0, 0.5f, 10));
        GameFixture.Build(rig.Scene, "Barrier", o =>
        {
            o.Layer = Layers.NameToLayer("Wall");
            o.Transform.Position = new Vector3(0, 0.5f, 4);
            // At 0.5 deep and centred on Z = 4, the box has its near face at 3.75, and it is wide
            // enough to cross the straight line to the player.
            o.AddComponent<BoxCollider>().size = new Vector3(6, 1, 0.5f);
        });
        var boss = rig.Spawn("Bosses/BossViking", Vector3.Zero);
        var viking = (BossViking)boss.behaviour!;
        boss.SetAIState(EnemyState.Wait);
        rig.Step();
        boss.SetAIState(EnemyState.Idle);
        // held in place: the boss walks toward the player until the phase, so keep it at the origin
        var rotation = viking.IceWallAction!;
        while (!rotation.IsStarted)
        {
            // Put back before every step, so at the start of the phase the boss is off the origin
            // by no more than a single frame's movement.
            boss.Transform.Position = Vector3.Zero;
            rig.Step();
        }
        rig.Step(60);
        float farthest = 0f;
        int count = 0;
        // The pool also holds inactive blocks, so only active ones count towards the line.
        foreach (var b in viking.Wall!.Pool)
            if (b.ActiveSelf) { count++; farthest = MathF.Max(farthest, b.Transform.Position.Z); }
        // the barrier's near face is at 3.75: blocks stop at the last spacing before it
        Assert.Equal((int)MathF.Floor(3.75f / viking.Wall.rockInterval + 1e-3f), count);
        Assert.True(farthest <= 3.75f, $"a block stands at {farthest}, beyond the barrier");
    }

    [Fact]
    public void The_viking_raises_no_wall_without_a_target()
    {
        var rig = new EnemyRig();
        var boss = rig.Spawn("Bosses/BossViking", Vector3.Zero, aim: false);
        var viking = (BossViking)boss.behaviour!;
        boss.behaviour!.SetTarget(null);
        // The phase must still come round without a target; only the wall is left out, and the
        // boss stands still as usual.
        StepUntilStarted(rig, viking.IceWallAction!);
        rig.Step(60);
        foreach (var b in viking.Wall!.Pool) Assert.False(b.ActiveSelf);
        Assert.False(viking.CanMove);
    }

    [Fact]
    public void The_pirate_never_walks_and_keeps_shelling_through_its_ice_cover()
    {
        var rig = new EnemyRig();
        rig.Place(new Vector3(3, 0.5f, 7));
        var boss = rig.Spawn("Bosses/BossPirate", Vector3.Zero);
        var pirate = (BossPirate)boss.behaviour!;
        var weapon = boss.character!.weapon!;
        var at = boss.Transform.Position;
        var shots = new List<Vector3>();
        WeaponProjectile? lastShot = null;
        bool walled = false;
        // Twelve seconds, long enough for the ice cover to come up while the firing rate is
        // measured without a break.
        for (int f = 0; f < 60 * 12; f++)
        {
            rig.Step();
            Assert.Equal(at, boss.Transform.Position);
            Assert.False(boss.animator!.IsInState("attack"));
            // A shot is recognised by a change of the LastProjectile reference, which keeps its
            // value between shots.
            if (weapon.LastProjectile != lastShot && weapon.LastProjectile != null)
            {
                lastShot = weapon.LastProjectile;
                Assert.Equal(WeaponProjectile.Mode.Point, lastShot.projectileMode);
                shots.Add(lastShot.point);
            }
            // Latched over all frames, because the cover may already be gone when the loop ends.
            foreach (var b in pirate.Wall!.Pool) walled |= b.ActiveSelf;
        }
        float attackSpeed = pirate.attackSpeed;
        // attackSpeed is the number of seconds between shots: 1.5 would allow 6 to 8 shots in 12
        // seconds, the lower bound leaving about a frame of delay per shot and one shot to spare.
        Assert.InRange(shots.Count, (int)(12f / (attackSpeed + 0.02f)) - 1, (int)(12f / attackSpeed));
        // shells fall round the player's spot, within the weapon's scatter
        foreach (var s in shots) Assert.True(new Vector2(s.X - 3, s.Z - 7).Length() <= weapon.stats.radius + 1e-3f);
        Assert.True(walled, "no ice cover in two turns of the rotation");
        // The flags are free although the boss never moved, so its standing still cannot be read
        // from CanMove.
        Assert.True(pirate.CanMove && pirate.CanAttack);
    }
}
