/*
 * Casts meteors, ice walls and jump shock waves in a simulated scene and checks where they land,
 * when their parts appear and whom they hurt. Each test builds its own RangedRig, places figures
 * or casters in its scene, casts, and then reads health, positions, scales and active flags.
 * Effects that take time need rig.Step between the cast and the check, with sixty steps making
 * about one second. The ice wall also needs one step before its first cast, because its ring of
 * reusable blocks is made then. The allocation test borrows the wall helper, so a change there
 * reaches both classes.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Enemies.Abilities;
using Tetherblade.Game.Tests.Ranged;

namespace Tetherblade.Game.Tests.Abilities;

public class AbilityTests
{
    /// <summary>
    /// Damage and radius are set on the instance before CastAt, so the tests can count on 50 damage
    /// within 10 units whatever values the prefab carries.
    /// </summary>
    private static Meteor CastMeteor(RangedRig rig, Vector3 at)
    {
        var obj = RangedRig.Load("Prefabs/Abilities/Meteor").Instantiate(rig.Scene, at, Quaternion.Identity);
        var meteor = obj.GetComponent<Meteor>()!;
        // the blast of a meteor as it comes without settings
        meteor.damage = 50;
        meteor.damageRadius = 10f;
        meteor.CastAt(at);
        return meteor;
    }

    /// <summary>
    /// The two Player rows bracket the radius of 10: an edge at 9.9 costs 50 health, one at 10.1
    /// costs nothing. The other rows stand well inside the blast, so only their layer can spare
    /// them.
    /// </summary>
    public static TheoryData<string, float, int> MeteorCases => new()
    {
        // layer of the figure, distance of its collider's edge from the landing point, health after
        { "Player", 9.9f, 50 },
        { "Player", 10.1f, 100 },
        { "Enemy", 0f, 100 },
        { "Default", 3f, 100 },
    };

    [Theory]
    [MemberData(nameof(MeteorCases))]
    public void A_meteor_hurts_what_its_blast_reaches_on_the_player_layer(string layer, float edge, int health)
    {
        var rig = new RangedRig();
        // The centre is moved out by 0.45 so that the near edge of the collider lies at the given
        // distance: edge 9.9 puts the centre at 10.35, beyond the radius, and the figure must
        // still be hurt.
        var figure = rig.Figure("Figure", layer, "Player", new Vector3(edge + 0.45f, 0f, 0f))!;
        CastMeteor(rig, Vector3.Zero);
        rig.Step(60 * 3);
        Assert.Equal(health, figure.Health);
    }

    [Fact]
    public void A_meteor_warns_for_a_second_falls_for_a_second_then_lands_and_is_gone()
    {
        var rig = new RangedRig();
        var player = rig.Player(new Vector3(1f, 0.5f, 1f));
        var at = new Vector3(1f, 0f, 1f);
        var meteor = CastMeteor(rig, at);
        var obj = meteor.SceneObject;
        Assert.True(meteor.aim!.ActiveSelf);
        Assert.False(meteor.meteor!.ActiveSelf);

        // Sixty-one steps take the meteor just past its one-second warning. The later stages add
        // up from here: 91 steps is the middle of the fall, 123 just after the landing, 143 after
        // the object is gone.
        rig.Step(61);
        Assert.True(meteor.meteor.ActiveSelf, "the body falls after the warning");
        var early = meteor.meteor.Transform.Position;
        Assert.True(early.Y > 8f && early.Z > at.Z + 8f, $"it comes from above and beyond: {early}");
        Assert.Equal(100, player.Health);

        // Half way through the fall the body must be at middle height with health still untouched,
        // which rules out both a jump straight to the ground and damage dealt before the landing.
        rig.Step(30);
        var mid = meteor.meteor.Transform.Position;
        Assert.InRange(mid.Y, 3f, 7f);
        Assert.Equal(100, player.Health);

        rig.Step(32);
        Assert.Equal(50, player.Health);
        Assert.False(meteor.aim.ActiveSelf);
        Assert.True(meteor.impact!.ActiveSelf);
        // The damage lands while the object still exists, because the impact effect is a part of
        // it and needs time to show before the whole is destroyed.
        Assert.False(obj.IsDestroyed);

        rig.Step(20);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(50, player.Health);
    }

    [Fact]
    public void A_character_with_two_colliders_in_the_blast_is_hurt_twice_and_one_on_a_child_not_at_all()
    {
        var rig = new RangedRig();
        var twice = rig.Player(new Vector3(2f, 0.5f, 0f));
        // Starting at 150 tells the outcomes apart: two hits of 50 leave 50, a single hit would
        // leave 100 and none 150.
        twice.SetHealth(150);
        twice.SceneObject.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        CharacterData onChild = null!;
        GameFixture.Build(rig.Scene, "Parent", o =>
        {
            o.Transform.Position = new Vector3(-2f, 0.5f, 0f);
            onChild = o.AddComponent<CharacterData>();
            onChild.stats.health = 100;
            // The collider sits on a child while CharacterData sits on the parent. Full health at
            // the end shows that the blast does not look up the hierarchy for the character.
            var child = rig.Scene.CreateObject("Body", o);
            child.Layer = Layers.NameToLayer("Player");
            child.AddComponent<SphereCollider>().radius = 0.45f;
        });
        onChild.Init(null!);
        CastMeteor(rig, Vector3.Zero);
        rig.Step(60 * 3);
        Assert.Equal(50, twice.Health);
        Assert.Equal(100, onChild.Health);
    }
}

public class IceWallTests
{
    /// <summary>
    /// The template is assigned inside the build callback, before the first step, since the ring is
    /// filled from it on that step. Without a template the wall comes back with an empty ring.
    /// </summary>
    internal static IceWall Wall(RangedRig rig, bool withBlocks = true)
    {
        IceWall wall = null!;
        GameFixture.Build(rig.Scene, "Caster", o =>
        {
            wall = o.AddComponent<IceWall>();
            if (withBlocks) wall.rock1 = RangedRig.Load("Prefabs/Abilities/IceBlock");
        });
        rig.Step(); // the ring is made on the first frame
        return wall;
    }

    /// <summary>The blocks of the latest cast, in the order they were taken from the ring.</summary>
    private static List<SceneObject> Placed(IceWall wall, int count)
    {
        // A cast takes blocks from the front of the ring and puts them at the back, so the last
        // entries are the newest. Ask right after the cast, and for no more blocks than the ring
        // holds, or GetRange throws.
        var all = wall.Pool.ToList();
        return all.GetRange(all.Count - count, count);
    }

    [Theory]
    [InlineData("BossViking")]
    [InlineData("BossPirate")]
    public void A_boss_made_by_a_level_has_its_blocks_before_it_first_appears_and_keeps_them(string boss)
    {
        var rig = new RangedRig();
        var obj = RangedRig.Load("Prefabs/Enemies/Bosses/" + boss).Instantiate(rig.Scene, Vector3.Zero, Quaternion.Identity);
        var enemy = obj.GetComponent<Tetherblade.Game.Enemies.EnemyController>()!;
        // Init alone must fill the ring: the boss is parked before any step has run, and the count
        // is read while it is inactive.
        enemy.Init();
        obj.SetActive(false); // parked, as the level's pool does
        var wall = obj.GetComponentInChildren<IceWall>(includeInactive: true)!;
        Assert.Equal(IceWall.PoolSize, wall.PoolCount);
        var blocks = wall.Pool.ToList();

        obj.SetActive(true); // its first appearance builds nothing more
        rig.Step(3);
        // Comparing the block objects in order, not only their number, catches a ring that was
        // rebuilt on activation.
        Assert.Equal(blocks, wall.Pool.ToList());
        Assert.All(blocks, b => Assert.False(b.IsDestroyed));
    }

    [Fact]
    public void A_wall_over_two_units_rises_five_blocks_one_after_another_from_the_caster()
    {
        var rig = new RangedRig();
        var wall = Wall(rig);
        Assert.Equal(IceWall.PoolSize, wall.PoolCount);
        var from = new Vector3(1f, 0.7f, 2f);
        // Two units at a spacing of 0.4 give five places, the first one spacing away from the
        // caster: z runs 2.4, 2.8, 3.2, 3.6, 4.0. The caster's height of 0.7 is dropped and the
        // blocks stand at 0.
        wall.CastFrom(from, from + new Vector3(0f, 0f, 2f));
        var blocks = Placed(wall, 5);
        for (int k = 0; k < 5; k++)
        {
            var p = blocks[k].Transform.Position;
            Assert.Equal(0f, p.Y);
            Assert.Equal(1f, p.X, 4);
            Assert.Equal(2f + 0.4f * (k + 1), p.Z, 4);
            Assert.True(blocks[k].ActiveSelf);
            Assert.Equal(Vector3.Zero, blocks[k].Transform.LocalScale);
        }
        // six blocks untouched: no more than five were placed
        Assert.Equal(5, wall.Pool.Count(b => b.ActiveSelf));

        // Zero means the block has not been seen growing yet. Frames are counted from 1, so a
        // recorded time cannot be mistaken for that.
        var startedAt = new float[5];
        for (int f = 1; f <= 60; f++)
        {
            rig.Step();
            for (int k = 0; k < 5; k++)
                if (startedAt[k] == 0f && blocks[k].Transform.LocalScale.X > 0f) startedAt[k] = f * RangedRig.Frame;
        }
        // Block k starts 0.2 + 0.1 * k seconds after the cast, the last of the five at 0.6. The
        // 2.5 frames of slack allow for starts being noticed only on whole frames.
        for (int k = 0; k < 5; k++)
            Assert.InRange(startedAt[k], 0.2f + 0.1f * k, 0.2f + 0.1f * k + 2.5f * RangedRig.Frame);
        foreach (var b in blocks)
        {
            float s = b.Transform.LocalScale.X;
            Assert.InRange(s, IceBlock.MinScale * 0.7f, IceBlock.MaxScale);
            Assert.True(b.GetComponent<IceBlock>()!.particles!.ActiveSelf, "grown blocks sparkle");
            // The signed difference from zero is tested because a turn of -60 degrees may be read
            // back as 300.
            Assert.InRange(MathUtil.DeltaAngle(0f, b.Transform.LocalEulerAngles.Y), -90.01f, 90.01f);
        }
    }

    [Fact]
    public void A_wall_shorter_than_one_spacing_places_no_block()
    {
        var rig = new RangedRig();
        var wall = Wall(rig);
        wall.CastFrom(Vector3.Zero, new Vector3(0.3f, 0f, 0f));
        rig.Step(60);
        Assert.DoesNotContain(wall.Pool, b => b.ActiveSelf);
    }

    [Fact]
    public void A_wall_longer_than_the_ring_keeps_blocks_only_at_its_last_twenty_places()
    {
        var rig = new RangedRig();
        var wall = Wall(rig);
        // Ten units ask for 25 places from a ring of 20, so the last five placements take back the
        // blocks of the first five. Places 6 to 25 remain, from x = 2.4 to x = 10.
        wall.CastFrom(Vector3.Zero, new Vector3(10f, 0f, 0f));
        var xs = wall.Pool.Select(b => b.Transform.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal(20, xs.Length);
        Assert.Equal(0.4f * 6, xs[0], 3);
        Assert.Equal(10f, xs[^1], 3);
    }

    [Fact]
    public void Without_a_block_template_there_is_no_ring_and_a_cast_raises_nothing()
    {
        var rig = new RangedRig();
        var wall = Wall(rig, withBlocks: false);
        Assert.Equal(0, wall.PoolCount);
        wall.CastFrom(Vector3.Zero, new Vector3(3f, 0f, 0f));
        rig.Step(10);
        Assert.Equal(0, rig.Scene.Log.ErrorCount);
    }

    /// <summary>
    /// Only the player's layer uses up durability: 1 falls to 0 and the block breaks, 2 falls to 1
    /// and it stands. A Default hitter takes nothing off, yet a block already at 0 still goes.
    /// </summary>
    public static TheoryData<string, int, bool> BlockCases => new()
    {
        // what hits it, durability before, still standing
        { "Player", 1, false },
        { "Player", 2, true },
        { "Default", 1, true },
        { "Default", 0, false },
    };

    [Theory]
    [MemberData(nameof(BlockCases))]
    public void A_block_breaks_when_the_player_uses_up_its_durability(string hitter, int durability, bool standing)
    {
        var rig = new RangedRig();
        var block = RangedRig.Load("Prefabs/Abilities/IceBlock").Instantiate(rig.Scene, new Vector3(0f, 0f, 3f), Quaternion.Identity);
        block.Layer = Layers.NameToLayer("Obstacle");
        block.GetComponent<IceBlock>()!.durablity = durability;
        block.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        GameFixture.Build(rig.Scene, "Ball", o =>
        {
            o.Layer = Layers.NameToLayer(hitter);
            o.Transform.Position = new Vector3(0f, 0.5f, 0f);
            var body = o.AddComponent<RigidBody>();
            body.useGravity = false;
            // At 6 units a second the ball covers the 3 units to the block in half a second, well
            // within the 60 steps below.
            body.Velocity = new Vector3(0f, 0f, 6f);
            o.AddComponent<SphereCollider>().radius = 0.4f;
        });
        rig.Step(60);
        var ice = block.GetComponent<IceBlock>()!;
        // A broken block is switched off, not destroyed, which is why its component can still be
        // read afterwards.
        Assert.Equal(standing, block.ActiveSelf);
        Assert.Equal(hitter == "Player" ? durability - 1 : durability, ice.durablity);
    }
}

/// <summary>
/// The first cast serves as a warm-up for whatever is created once, and only the second is
/// measured. The counter covers the current thread alone, so the work has to stay on it.
/// </summary>
[Collection(MeasurementCollection.Name)]
public class IceWallAllocationTests
{
    [Fact]
    public void A_wall_rising_again_from_blocks_that_rose_once_allocates_nothing()
    {
        var rig = new RangedRig();
        var wall = IceWallTests.Wall(rig);
        // a wall as long as the ring: every block rises in each cast
        var to = new Vector3(0.4f * IceWall.PoolSize, 0f, 0f);
        wall.CastFrom(Vector3.Zero, to);
        rig.Step(60 * 3);
        // A cast of twenty passes each block through the ring once, which brings the order back to
        // this one. The list is copied before counting starts, as the copy itself allocates.
        var blocks = wall.Pool.ToList();
        // Back to zero, so that the scales checked at the end can come only from the second rise.
        foreach (var b in blocks) b.Transform.LocalScale = Vector3.Zero;

        long before = GC.GetAllocatedBytesForCurrentThread();
        wall.CastFrom(Vector3.Zero, to);
        rig.Step(60 * 3); // the last block rises 2.1 s after the cast
        // Read before the assertions, which allocate memory of their own.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // the blocks grew again on their own growth and task, the second time as the first
        Assert.Equal(blocks, wall.Pool.ToList());
        foreach (var b in blocks)
        {
            Assert.InRange(b.Transform.LocalScale.X, IceBlock.MinScale * 0.7f, IceBlock.MaxScale);
        }
        // the wall's cast and every block's growth ran on the routines and tasks of the first wall
        Assert.Equal(0, bytes);
    }
}

public class ShockWaveTests
{
    [Fact]
    public void Landings_use_the_impacts_in_turn_on_the_ground_and_hurt_round_the_caster()
    {
        var rig = new RangedRig();
        var impacts = new SceneObject[2];
        JumpHitWave wave = null!;
        GameFixture.Build(rig.Scene, "Boss", o =>
        {
            o.Transform.Position = new Vector3(20f, 0f, 0f);
            wave = o.AddComponent<JumpHitWave>();
            for (int i = 0; i < 2; i++)
            {
                impacts[i] = RangedRig.Load("Prefabs/Abilities/ShockWave").Instantiate(rig.Scene);
                impacts[i].SetActive(false);
            }
            wave.impact = impacts;
            wave.damage = 30;
            wave.damageRadius = 3f;
        });
        // near the caster's own spot, far from the point it names
        var nearCaster = rig.Player(new Vector3(21f, 0.5f, 0f));
        // The named points lie 2 to about 2.8 units from this figure on the ground plane, inside
        // the radius of 3. Its full health therefore shows that damage is measured from the
        // caster, not from the point.
        var nearPoint = rig.Figure("Other", "Player", "Player", new Vector3(0f, 0.5f, 0f))!;

        var used = new List<int>();
        for (int landing = 0; landing < 3; landing++)
        {
            // Read before the cast, which moves the index on. With two impacts, three landings use
            // 0, 1 and then 0 again.
            int next = wave.impactIndex;
            wave.CastAt(new Vector3(landing, 5f, 2f));
            used.Add(next);
            var p = impacts[next].Transform.Position;
            // The point is named at height 5, but the impact keeps only its x and z and takes the
            // fixed height.
            Assert.Equal(new Vector3(landing, JumpHitWave.ImpactHeight, 2f), p);
            Assert.True(impacts[next].ActiveSelf);
        }
        Assert.Equal(new[] { 0, 1, 0 }, used);
        Assert.Equal(100 - 3 * 30, nearCaster.Health);
        Assert.Equal(100, nearPoint.Health);
    }
}
