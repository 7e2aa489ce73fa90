/*
 * Kills one enemy of each listed kind and checks which effect plays, where and facing which way.
 * The test instantiates the GameVFX prefab in an EnemyRig scene, spawns the enemy and deals fatal
 * damage, then searches the effect pools for copies that are showing. Because the pools are also
 * searched before the damage, the single effect found afterwards belongs to the death.
 */
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Presentation;
using static Tetherblade.Game.Presentation.GameVFX;

namespace Tetherblade.Game.Tests.Enemies;

public class DeathEffectTests
{
    /// <summary>
    /// The keys are passed to EnemyRig.Spawn as they stand, so the bosses need their folder prefix.
    /// </summary>
    public static TheoryData<string, VFXType> Kinds => new()
    {
        { "Archer", VFXType.BlueSplash },
        { "Critter", VFXType.RedSplash },
        { "Dummy", VFXType.OrangeSplash },
        { "Jump", VFXType.RedSplash },
        { "Knife", VFXType.Death },
        { "MageBarrel", VFXType.Death },
        { "Mage", VFXType.RedSplash },
        { "MageFire", VFXType.Death },
        { "MageFrost", VFXType.Death },
        { "MageVoid", VFXType.Death },
        { "Melee", VFXType.Death },
        { "Protector", VFXType.Death },
        { "Tower", VFXType.RedSplash },
        { "Bosses/BossMage", VFXType.RedSplash },
        { "Bosses/BossMelee", VFXType.RedSplash },
        { "Bosses/BossSamurai", VFXType.RedSplash },
        { "Bosses/BossViking", VFXType.RedSplash },
        { "Bosses/BossPirate", VFXType.RedSplash },
    };

    /// <summary>Every copy of every effect ring that is showing.</summary>
    private static List<VFXInstance> Showing(GameVFX vfx)
    {
        // A type without a pool gives null and is treated as empty. Pooled copies exist while
        // idle, so a copy counts once its particle is active and not destroyed.
        var list = new List<VFXInstance>();
        foreach (VFXType type in Enum.GetValues<VFXType>())
            foreach (var i in vfx.PoolOf(type) ?? Array.Empty<VFXInstance>())
                if (i.particle is { IsDestroyed: false, ActiveSelf: true }) list.Add(i);
        return list;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_plays_its_own_death_effect_where_it_falls_facing_world_forward(string kind, VFXType effect)
    {
        var rig = new EnemyRig();
        var vfx = rig.Content.LoadTemplate("Prefabs/Effects/GameVFX")!.Instantiate(rig.Scene).GetComponent<GameVFX>()!;
        var enemy = rig.Spawn(kind, new Vector3(3f, 0f, -4f), aim: true);
        // turned away from world forward, so the effect's direction cannot come from the enemy's facing
        enemy.Transform.Rotation = MathUtil.FromEuler(0f, 135f, 0f);
        rig.Step(3);
        Assert.Empty(Showing(vfx));

        // Read after the frames above, in which the enemy may have moved, and before the damage
        // that takes it out of play.
        var fell = enemy.Transform.Position;
        // Enough to kill each listed kind in one hit. No frame is stepped afterwards, so the
        // effect has to start within this call.
        enemy.character!.Damage(1_000_000);

        var played = Assert.Single(Showing(vfx));
        // Comparing after Assert.Single also rules out a second effect played beside the right
        // one.
        Assert.Equal(effect, played.type);
        Assert.True(Vector3.Distance(fell, played.particle!.Transform.Position) < 1e-4f, $"played at {played.particle.Transform.Position}, fell at {fell}");
        Assert.True(MathUtil.Approximately(Vector3.UnitZ, played.particle.Transform.Forward), $"facing {played.particle.Transform.Forward}");
        // Leaving play may mean being switched off or being destroyed; either one passes.
        Assert.False(enemy.SceneObject.ActiveSelf && !enemy.SceneObject.IsDestroyed, "the enemy left play");
    }
}
